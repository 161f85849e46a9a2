using System.Reflection;

namespace Engine;

/// <summary>One field or settable property a document may set on a component or a record.</summary>
internal sealed class SerializedMember
{
    readonly FieldInfo? mField;
    readonly PropertyInfo? mProperty;

    public SerializedMember(FieldInfo field)
    {
        mField = field;
        // Private fields follow the m-prefix convention; documents name them as the property they back.
        Name = !field.IsPublic && field.Name.Length > 1 && field.Name[0] == 'm' && char.IsUpper(field.Name[1]) ? field.Name[1..] : field.Name;
        Type = field.FieldType;
    }

    public SerializedMember(PropertyInfo property)
    {
        mProperty = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => mField is not null ? mField.GetValue(target) : mProperty!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (mField is not null)
        {
            mField.SetValue(target, value);
        }
        else
        {
            mProperty!.SetValue(target, value);
        }
    }
}
