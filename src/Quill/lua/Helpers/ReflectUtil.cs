using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using LuaBridge;

namespace Quill.Utilities;

/// <summary>
/// Reflection for scripts over host objects. Types are found by name among the types exported to scripts
/// only, so a script reaches nothing by reflection that it could not name anyway.
/// </summary>
[LuaExport]
public static class ReflectUtil
{
    const BindingFlags ANY_INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    const BindingFlags ANY_MEMBER = ANY_INSTANCE | BindingFlags.Static;

    public static readonly Type listType = typeof(List<>);
    public static readonly Type dictionaryType = typeof(Dictionary<,>);

    /// <summary>The exported type of that full name, or null.</summary>
    public static Type? GetType(string typeName) => LuaBindingRegistry.TypeByName(typeName);

    public static Type? GetInstanceType(object? instance) => instance?.GetType();

    public static object? CreateInstance(Type type, object?[]? args) => Activator.CreateInstance(type, args ?? []);

    public static object MakeList(Type elementType) => Activator.CreateInstance(listType.MakeGenericType(elementType))!;

    public static object MakeDictionary(Type keyType, Type valueType) => Activator.CreateInstance(dictionaryType.MakeGenericType(keyType, valueType))!;

    public static object MakeEnum(Type type, string value) => Enum.Parse(type, value);

    public static void SetField(object instance, string fieldName, object? value)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var field = FindField(instance.GetType(), fieldName, ANY_INSTANCE)
            ?? throw new MissingFieldException(instance.GetType().FullName, fieldName);
        field.SetValue(instance, Convert(value, field.FieldType));
    }

    /// <summary>Sets the fields pairwise: <paramref name="fieldNames"/>[i] to <paramref name="values"/>[i].</summary>
    public static void SetFields(object instance, string[] fieldNames, object?[] values)
    {
        ArgumentNullException.ThrowIfNull(fieldNames);
        ArgumentNullException.ThrowIfNull(values);
        if (fieldNames.Length != values.Length)
        {
            throw new ArgumentException($"{fieldNames.Length} field names but {values.Length} values", nameof(values));
        }
        for (var i = 0; i < fieldNames.Length; i++)
        {
            SetField(instance, fieldNames[i], values[i]);
        }
    }

    /// <summary>An instance field of any visibility; null when there is no such field.</summary>
    public static object? GetField(object instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return FindField(instance.GetType(), fieldName, ANY_INSTANCE)?.GetValue(instance);
    }

    /// <summary>A field of <paramref name="type"/>, static ones included; <paramref name="instance"/> may be null for a static field.</summary>
    public static object? GetField(Type type, object? instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(type);
        var field = FindField(type, fieldName, ANY_MEMBER);
        return field is null ? null : field.GetValue(field.IsStatic ? null : instance);
    }

    /// <summary>A new array holding each value converted to the type at the same index.</summary>
    public static object?[] ChangeTypes(Type[] types, object?[] values)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(values);
        if (types.Length != values.Length)
        {
            throw new ArgumentException($"{types.Length} types but {values.Length} values", nameof(values));
        }
        var result = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            result[i] = Convert(values[i], types[i]);
        }
        return result;
    }

    /// <summary>Calls the method of that name and exact parameter types, of any visibility, static or on <paramref name="instance"/>.</summary>
    public static object? Invoke(Type type, object? instance, string methodName, Type[]? argTypes, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        argTypes ??= [];
        var method = type.GetMethod(methodName, ANY_MEMBER, argTypes)
            ?? throw new MissingMethodException(type.FullName, methodName);
        return Call(method, method.IsStatic ? null : instance, argTypes, args ?? []);
    }

    public static object? InvokeInstance(object instance, string methodName, Type[]? argTypes, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return Invoke(instance.GetType(), instance, methodName, argTypes, args);
    }

    public static object? InvokeDelegate(Delegate d, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(d);
        try
        {
            return d.DynamicInvoke(args ?? []);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    static FieldInfo? FindField(Type type, string name, BindingFlags flags)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Private fields of base classes are not returned for the derived type; walk up.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, flags | BindingFlags.DeclaredOnly) is { } field)
            {
                return field;
            }
        }
        return null;
    }

    static object? Call(MethodInfo method, object? target, Type[] argTypes, object?[] args)
    {
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = i < argTypes.Length ? Convert(args[i], argTypes[i]) : args[i];
        }
        try
        {
            return method.Invoke(target, converted);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Script numbers arrive as long or double; fields and parameters may want any numeric type or an enum.</summary>
    static object? Convert(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value))
        {
            return value;
        }
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            return value is string name ? Enum.Parse(target, name) : Enum.ToObject(target, value);
        }
        return value is IConvertible ? System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture) : value;
    }
}
