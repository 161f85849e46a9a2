namespace Engine.Java;

/// <summary>A class of the Java side: its static methods and static fields, registered under its name.</summary>
public sealed class JavaClassDefinition
{
    readonly Dictionary<string, Func<object?>> mFields = new(StringComparer.Ordinal);

    public JavaClassDefinition(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public JavaMethods StaticMethods { get; } = new();

    /// <summary>Adds a static method; several of one name are overloads told apart by their arguments.</summary>
    public JavaClassDefinition Static(string name, Delegate body)
    {
        StaticMethods.Define(name, body);
        return this;
    }

    /// <summary>Adds the static method that any other name with one String argument reaches.</summary>
    public JavaClassDefinition StaticAnyName(Action<string, string?> body)
    {
        StaticMethods.DefineAnyName(body);
        return this;
    }

    /// <summary>Adds a static field, read each time it is asked for.</summary>
    public JavaClassDefinition Field(string name, Func<object?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(read);
        lock (mFields)
        {
            mFields[name] = read;
        }
        return this;
    }

    internal object? ReadField(string name)
    {
        Func<object?>? read;
        lock (mFields)
        {
            mFields.TryGetValue(name, out read);
        }
        return read is null
            ? throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{name}")
            : read();
    }
}
