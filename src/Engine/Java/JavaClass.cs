namespace Engine.Java;

/// <summary>
/// A handle of a named Java class, for its static methods and fields. The class must have been
/// registered with <see cref="JavaRuntime"/>; an unknown name fails as the class loader would.
/// </summary>
public sealed class JavaClass
{
    readonly JavaClassDefinition mOpened;

    public JavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        mOpened = JavaRuntime.Find(className)
            ?? throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    public string ClassName => mOpened.ClassName;

    /// <summary>The class as registered now: a platform that registers it anew (a restart of its side) is reached through old handles too.</summary>
    JavaClassDefinition Definition => JavaRuntime.Find(ClassName) ?? mOpened;

    /// <summary>Calls a static method without a result; a failure is a <see cref="JavaException"/>.</summary>
    public void CallStatic(string methodName, params object?[] args) =>
        Definition.StaticMethods.Invoke(ClassName, methodName, args, null);

    /// <summary>Calls a static method and returns its result; a Java null is the default of <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args) =>
        Definition.StaticMethods.Invoke<T>(ClassName, methodName, args);

    /// <summary>Reads a static field.</summary>
    public T GetStatic<T>(string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        return Definition.ReadField(fieldName) switch
        {
            null => default!,
            T value => value,
            var other => throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{fieldName} is {other.GetType().Name}, not {typeof(T).Name}"),
        };
    }
}
