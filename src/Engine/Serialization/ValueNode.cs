using System.Collections;

namespace Engine;

/// <summary>A value read from a document, typed for the member it goes to; built once per object tree made.</summary>
internal abstract class ValueNode
{
    protected ValueNode(string jsonPath) => JsonPath = jsonPath;

    public string JsonPath { get; }

    /// <summary>The value for a member whose value is <paramref name="current"/> (records of value type start from it).</summary>
    public abstract object? Build(DocumentBuild build, object? current);
}

/// <summary>An immutable value: number, flag, text, enumeration member, vector, colour, rectangle or none.</summary>
internal sealed class ConstantValue(object? value, string jsonPath) : ValueNode(jsonPath)
{
    public object? Value { get; } = value;

    public override object? Build(DocumentBuild build, object? current) => Value;
}

/// <summary>An array or list, made new for every tree so copies never share one.</summary>
internal sealed class ListValue(Type collectionType, Type elementType, ValueNode[] items, string jsonPath) : ValueNode(jsonPath)
{
    public override object? Build(DocumentBuild build, object? current)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Build(build, null), i);
            }
            return array;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var item in items)
        {
            list.Add(item.Build(build, null));
        }
        return list;
    }
}

/// <summary>A nested record (struct or class) with the members the document sets; the others keep their defaults.</summary>
internal sealed class RecordValue(Type type, IReadOnlyList<MemberValue> members, string jsonPath) : ValueNode(jsonPath)
{
    public override object? Build(DocumentBuild build, object? current)
    {
        // A struct member starts from the value it has (so a colour block keeps the colours it is not given);
        // a class record is always new, so templates and copies never share one.
        var record = type.IsValueType && current is not null && current.GetType() == type ? current : Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var member in members)
        {
            member.Apply(build, record);
        }
        return record;
    }
}

/// <summary>A member and the value a document gives it.</summary>
internal sealed class MemberValue(SerializedMember member, ValueNode value)
{
    public SerializedMember Member { get; } = member;

    public ValueNode Value { get; } = value;

    public void Apply(DocumentBuild build, object target)
    {
        var current = Member.Type.IsValueType && !Member.Type.IsPrimitive && !Member.Type.IsEnum ? Member.Get(target) : null;
        var value = Value.Build(build, current);
        try
        {
            Member.Set(target, value);
        }
        catch (Exception exception) when (exception is ArgumentException or System.Reflection.TargetInvocationException)
        {
            var reason = exception is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : exception.Message;
            throw build.Fail(Value.JsonPath, $"{Member.Name} refused the value: {reason}", exception);
        }
    }
}

/// <summary>An asset named in the document, answered by the resolver when the tree is built.</summary>
internal sealed class AssetValue(string name, Type type, string jsonPath) : ValueNode(jsonPath)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public override object? Build(DocumentBuild build, object? current) => build.ResolveAsset(Name, Type, JsonPath);
}

/// <summary>A scene object or component of the same document, by local id or by path in the tree.</summary>
internal sealed class ObjectReference(string key, bool byPath, Type? componentType, Type memberType, string jsonPath) : ValueNode(jsonPath)
{
    public string Key { get; } = key;

    public bool ByPath { get; } = byPath;

    /// <summary>The component asked for by name on the target object, if any.</summary>
    public Type? ComponentType { get; } = componentType;

    public Type MemberType { get; } = memberType;

    /// <summary>Set when the document is linked: the object or component node referred to.</summary>
    public DocumentNode? Target { get; set; }

    /// <summary>The component type to take from a target object; null when the object itself is wanted.</summary>
    public Type? WantedComponent { get; set; }

    /// <summary>The rest of a path that goes on inside an object copied from a prefab, looked up once it is made.</summary>
    public string? PathInsidePrefab { get; set; }

    public override object? Build(DocumentBuild build, object? current)
    {
        var target = build.Made(Target!);
        if (PathInsidePrefab is not null)
        {
            target = ((GameObject)target).Transform.Find(PathInsidePrefab)?.GameObject
                ?? throw build.Fail(JsonPath, $"no object at the path '{Key}' (the prefab copied as {((GameObject)target).Name} has no '{PathInsidePrefab}')");
        }
        if (WantedComponent is null)
        {
            return target is Component component && MemberType.IsAssignableFrom(typeof(GameObject)) && !MemberType.IsInstanceOfType(component)
                ? component.GameObject
                : target;
        }
        var gameObject = target as GameObject ?? ((Component)target).GameObject;
        return gameObject.GetComponent(WantedComponent) ?? throw build.Fail(JsonPath, $"{gameObject.Name} has no {WantedComponent.Name}");
    }
}
