namespace Engine.Java;

/// <summary>A Java object as the engine hands it out: its class name and the methods it answers.</summary>
public sealed class JavaObject
{
    readonly JavaMethods mMethods;
    readonly IReadOnlyDictionary<string, object?> mFields;

    /// <param name="fields">The object's instance fields by name, or none.</param>
    public JavaObject(string className, JavaMethods methods, IReadOnlyDictionary<string, object?>? fields = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(methods);
        ClassName = className;
        mMethods = methods;
        mFields = fields ?? new Dictionary<string, object?>();
    }

    public string ClassName { get; }

    /// <summary>Calls a method without a result; a failure is a <see cref="JavaException"/>.</summary>
    public void Call(string methodName, params object?[] args) => mMethods.Invoke(ClassName, methodName, args, null);

    /// <summary>Calls a method and returns its result; a Java null is the default of <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] args) => mMethods.Invoke<T>(ClassName, methodName, args);

    /// <summary>Reads an instance field; an unknown field or one of another type fails as the runtime would.</summary>
    public T Get<T>(string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        if (!mFields.TryGetValue(fieldName, out var value))
        {
            throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{fieldName}");
        }
        return value switch
        {
            null => default!,
            T typed => typed,
            _ => throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{fieldName} is {value.GetType().Name}, not {typeof(T).Name}"),
        };
    }
}
