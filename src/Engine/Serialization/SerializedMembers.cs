using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The members a document may set on a type, cached per type: public fields that are neither read-only
/// nor marked <see cref="NonSerializedAttribute"/>, non-public fields marked <see cref="SerializeFieldAttribute"/> (named without their "m" prefix),
/// and properties with a public getter and setter. Members of the engine's object bases (name, object,
/// transform) are left out; a behaviour's <see cref="Behaviour.Enabled"/> is kept. Names match exactly,
/// or ignoring case when that picks one member.
/// </summary>
internal sealed class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, SerializedMembers> mCache = new();

    readonly Dictionary<string, SerializedMember> mExact = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<SerializedMember>> mIgnoringCase = new(StringComparer.OrdinalIgnoreCase);

    SerializedMembers(Type type)
    {
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            if (current == typeof(EngineObject) || current == typeof(Component))
            {
                break;
            }
            const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in current.GetFields(FLAGS))
            {
                if (IsReadable(field))
                {
                    Add(new SerializedMember(field));
                }
            }
            foreach (var property in current.GetProperties(FLAGS))
            {
                if (IsReadable(property))
                {
                    Add(new SerializedMember(property));
                }
            }
        }
    }

    public static SerializedMembers Of(Type type) => mCache.GetOrAdd(type, static t => new SerializedMembers(t));

    public IEnumerable<string> Names => mExact.Keys.Order(StringComparer.Ordinal);

    public SerializedMember? Find(string name)
    {
        if (mExact.TryGetValue(name, out var member))
        {
            return member;
        }
        return mIgnoringCase.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;
    }

    void Add(SerializedMember member)
    {
        // A member redeclared lower in the hierarchy (new or override) was seen first and wins.
        if (!mExact.TryAdd(member.Name, member))
        {
            return;
        }
        if (!mIgnoringCase.TryGetValue(member.Name, out var list))
        {
            mIgnoringCase[member.Name] = list = [];
        }
        list.Add(member);
    }

    static bool IsReadable(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || IsCallback(field.FieldType) || field.IsDefined(typeof(NonSerializedAttribute)))
        {
            return false;
        }
        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute));
    }

    static bool IsReadable(PropertyInfo property) =>
        property.GetIndexParameters().Length == 0
        && property.GetMethod is { IsPublic: true }
        && property.SetMethod is { IsPublic: true }
        && !IsCallback(property.PropertyType);

    static bool IsCallback(Type type) => typeof(Delegate).IsAssignableFrom(type);
}
