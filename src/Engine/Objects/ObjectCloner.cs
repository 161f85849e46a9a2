using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a scene object tree. Components are copied field by field; fields that point at objects or
/// components inside the copied tree are redirected to their copies, also inside arrays and lists
/// of engine objects (which get their own array or list). Event handlers are not copied. Other
/// reference fields are shared with the original. The copy wakes only once it is complete.
/// </summary>
internal static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> mFields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (!original.IsAlive)
        {
            throw new ArgumentException($"The scene object {original.Name} has been destroyed.", nameof(original));
        }
        var loop = EngineLoop.Require();
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var scene = parent is null ? loop.Scenes.SceneForNewObjects() : parent.GameObject.Scene;
        var root = CopyTree(original, scene, map, copies, asRoot: true);
        foreach (var copy in copies)
        {
            Redirect(copy, map);
        }
        var rootTransform = root.Transform;
        if (parent is not null)
        {
            rootTransform.SetParent(parent, worldPositionStays);
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    static GameObject CopyTree(GameObject source, Scene? scene, Dictionary<EngineObject, EngineObject> map, List<Component> copies, bool asRoot)
    {
        var transform = (Transform)source.Transform.ShallowCopy();
        transform.ResetForCopy();
        transform.ResetHierarchyForCopy();
        // The root starts inactive so nothing wakes before the whole copy is wired up.
        var copy = new GameObject(source.Name, asRoot ? scene : null, asRoot ? false : source.ActiveSelf, transform) { Layer = source.Layer };
        map[source] = copy;
        map[source.Transform] = transform;
        copies.Add(transform);
        for (var i = 1; i < source.ComponentCount; i++)
        {
            var component = source.ComponentAt(i);
            if (!component.IsAlive)
            {
                continue;
            }
            var duplicate = (Component)component.ShallowCopy();
            duplicate.ResetForCopy();
            copy.AttachComponent(duplicate);
            map[component] = duplicate;
            copies.Add(duplicate);
        }
        foreach (var child in source.Transform.ChildList)
        {
            var childCopy = CopyTree(child.GameObject, scene, map, copies, asRoot: false);
            transform.AttachCopiedChild(childCopy.Transform);
            childCopy.MoveToScene(scene);
        }
        return copy;
    }

    static void Redirect(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case Delegate:
                    // Handlers were subscribed to the original; the copy starts with none.
                    field.SetValue(copy, null);
                    break;
                case EngineObject target when map.TryGetValue(target, out var replacement):
                    field.SetValue(copy, replacement);
                    break;
                case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                    var newArray = (Array)array.Clone();
                    for (var i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is EngineObject item && map.TryGetValue(item, out var mapped))
                        {
                            newArray.SetValue(mapped, i);
                        }
                    }
                    field.SetValue(copy, newArray);
                    break;
                case IList list when IsEngineObjectList(list.GetType()):
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list)
                    {
                        newList.Add(item is EngineObject engineObject && map.TryGetValue(engineObject, out var mapped) ? mapped : item);
                    }
                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    static bool IsEngineObjectList(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(type.GetGenericArguments()[0]);

    /// <summary>Instance fields declared by the component's own types (the engine's base classes excluded).</summary>
    static FieldInfo[] FieldsOf(Type type) => mFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Behaviour) && current != typeof(Component) && current != typeof(Transform); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(static f => !f.IsInitOnly || !f.FieldType.IsValueType));
        }
        return [.. fields];
    });
}
