namespace Engine.Java;

/// <summary>
/// A failed call into the Java side: an unknown class, method or field, arguments the method does not
/// take, or an exception the Java code threw (its message is kept).
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException() { }

    public JavaException(string message) : base(message) { }

    public JavaException(string message, Exception inner) : base(message, inner) { }
}
