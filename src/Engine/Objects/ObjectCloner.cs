using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a scene object tree. Components are copied field by field; fields that point at objects or
/// components inside the copied tree are redirected to their copies, also inside arrays, lists, structs
/// and [Serializable] records that can hold engine objects (which the copy gets its own of). Event
/// handlers are not copied. Other reference fields are shared with the original. The copy wakes only
/// once it is complete.
/// </summary>
internal static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> mFields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        EnsureAlive(original);
        var scene = parent is null ? EngineLoop.Require().Scenes.SceneForNewObjects() : parent.GameObject.Scene;
        return Clone(original, scene, parent, worldPositionStays);
    }

    /// <summary>Copies a tree as a template: in no scene, so none of its hooks run.</summary>
    public static GameObject CloneAsTemplate(GameObject original)
    {
        EnsureAlive(original);
        return Clone(original, null, null, false);
    }

    static void EnsureAlive(GameObject original)
    {
        if (!original.IsAlive)
        {
            throw new ArgumentException($"The scene object {original.Name} has been destroyed.", nameof(original));
        }
    }

    static GameObject Clone(GameObject original, Scene? scene, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyTree(original, scene, map, copies, asRoot: true);
        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var copy in copies)
        {
            Redirect(copy, map, records);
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
            duplicate.OnCopied();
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

    static void Redirect(Component copy, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is Delegate)
            {
                // Handlers were subscribed to the original; the copy starts with none.
                field.SetValue(copy, null);
            }
            else if (value is not null && HoldsEngineObjects(value.GetType()))
            {
                field.SetValue(copy, CopyValue(value, map, records));
            }
        }
    }

    /// <summary>
    /// The copy's version of a field value: objects of the copied tree become their copies; arrays, lists,
    /// structs and [Serializable] records that can hold engine objects are copied with their items redirected
    /// (so a list of records pointing into a prefab points into each copy, and copies never share it).
    /// </summary>
    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        switch (value)
        {
            case null or Delegate:
                return null;
            case EngineObject target:
                return map.TryGetValue(target, out var replacement) ? replacement : target;
        }
        var type = value.GetType();
        if (!HoldsEngineObjects(type))
        {
            return value;
        }
        if (!type.IsValueType && records.TryGetValue(value, out var done))
        {
            return done;
        }
        switch (value)
        {
            case Array array:
                var newArray = (Array)array.Clone();
                records[value] = newArray;
                for (var i = 0; i < newArray.Length; i++)
                {
                    newArray.SetValue(CopyValue(newArray.GetValue(i), map, records), i);
                }
                return newArray;
            case IList list:
                var newList = (IList)Activator.CreateInstance(type, list.Count)!;
                records[value] = newList;
                foreach (var item in list)
                {
                    newList.Add(CopyValue(item, map, records));
                }
                return newList;
        }
        // A boxed struct is already a copy; a record class is cloned before its fields are redirected.
        var record = type.IsValueType ? value : mMemberwiseClone.Invoke(value, null)!;
        if (!type.IsValueType)
        {
            records[value] = record;
        }
        foreach (var field in RecordFields(type))
        {
            field.SetValue(record, CopyValue(field.GetValue(record), map, records));
        }
        return record;
    }

    static readonly MethodInfo mMemberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly ConcurrentDictionary<Type, bool> mHoldsEngineObjects = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> mRecordFields = new();

    /// <summary>Whether values of the type can hold engine objects that a copy must redirect.</summary>
    static bool HoldsEngineObjects(Type type) => mHoldsEngineObjects.TryGetValue(type, out var known) ? known : HoldsEngineObjects(type, []);

    static bool HoldsEngineObjects(Type type, HashSet<Type> visiting)
    {
        if (mHoldsEngineObjects.TryGetValue(type, out var known))
        {
            return known;
        }
        if (!visiting.Add(type))
        {
            return false;
        }
        bool holds;
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(object))
        {
            holds = true;
        }
        else if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type))
        {
            holds = false;
        }
        else if (type.IsArray)
        {
            holds = HoldsEngineObjects(type.GetElementType()!, visiting);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            holds = HoldsEngineObjects(type.GetGenericArguments()[0], visiting);
        }
        else if (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false))
        {
            holds = RecordFields(type).Any(f => HoldsEngineObjects(f.FieldType, visiting));
        }
        else
        {
            holds = false;
        }
        visiting.Remove(type);
        mHoldsEngineObjects[type] = holds;
        return holds;
    }

    static FieldInfo[] RecordFields(Type type) => mRecordFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return [.. fields];
    });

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
