namespace Engine.Java;

/// <summary>A Java object as the engine hands it out: its class name and the methods it answers.</summary>
public sealed class JavaObject
{
    readonly JavaMethods mMethods;

    public JavaObject(string className, JavaMethods methods)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(methods);
        ClassName = className;
        mMethods = methods;
    }

    public string ClassName { get; }

    /// <summary>Calls a method without a result; a failure is a <see cref="JavaException"/>.</summary>
    public void Call(string methodName, params object?[] args) => mMethods.Invoke(ClassName, methodName, args, null);

    /// <summary>Calls a method and returns its result; a Java null is the default of <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] args) => mMethods.Invoke<T>(ClassName, methodName, args);
}
