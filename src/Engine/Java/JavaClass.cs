namespace Engine.Java;

/// <summary>
/// A handle of a named Java class, for its static methods and fields. The class must have been
/// registered with <see cref="JavaRuntime"/>; an unknown name fails as the class loader would.
/// </summary>
public sealed class JavaClass
{
    readonly JavaClassDefinition mDefinition;

    public JavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        mDefinition = JavaRuntime.Find(className)
            ?? throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    public string ClassName => mDefinition.ClassName;

    /// <summary>Calls a static method without a result; a failure is a <see cref="JavaException"/>.</summary>
    public void CallStatic(string methodName, params object?[] args) =>
        mDefinition.StaticMethods.Invoke(ClassName, methodName, args, null);

    /// <summary>Calls a static method and returns its result; a Java null is the default of <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args) =>
        mDefinition.StaticMethods.Invoke<T>(ClassName, methodName, args);

    /// <summary>Reads a static field.</summary>
    public T GetStatic<T>(string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        return mDefinition.ReadField(fieldName) switch
        {
            null => default!,
            T value => value,
            var other => throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{fieldName} is {other.GetType().Name}, not {typeof(T).Name}"),
        };
    }
}
