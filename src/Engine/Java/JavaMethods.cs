using System.Reflection;

namespace Engine.Java;

/// <summary>
/// The methods of one Java class or object, each a delegate under its Java name. Java signatures are
/// narrow: parameters and results are strings, ints, booleans, longs or Java objects, so anything
/// else is refused when the method is defined rather than when a script first calls it.
/// </summary>
public sealed class JavaMethods
{
    static readonly Type[] mAllowedTypes = [typeof(string), typeof(int), typeof(bool), typeof(long), typeof(JavaObject)];

    readonly Dictionary<string, List<Delegate>> mMethods = new(StringComparer.Ordinal);
    readonly object mLock = new();
    Action<string, string?>? mAnyName;

    /// <summary>Adds a method; several of one name are overloads told apart by their arguments.</summary>
    public JavaMethods Define(string name, Delegate body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        var invoke = body.Method;
        foreach (var parameter in invoke.GetParameters())
        {
            if (!mAllowedTypes.Contains(parameter.ParameterType))
            {
                throw new ArgumentException($"Java method {name}: parameter {parameter.Name} of type {parameter.ParameterType.Name} has no Java form.", nameof(body));
            }
        }
        if (invoke.ReturnType != typeof(void) && !mAllowedTypes.Contains(invoke.ReturnType))
        {
            throw new ArgumentException($"Java method {name}: result type {invoke.ReturnType.Name} has no Java form.", nameof(body));
        }
        lock (mLock)
        {
            if (!mMethods.TryGetValue(name, out var overloads))
            {
                mMethods[name] = overloads = [];
            }
            overloads.Add(body);
        }
        return this;
    }

    /// <summary>
    /// Adds the method every other name with one String argument reaches (a Java dispatcher that takes
    /// the method name as its request), called with the name and the argument.
    /// </summary>
    public JavaMethods DefineAnyName(Action<string, string?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (mLock)
        {
            mAnyName = body;
        }
        return this;
    }

    /// <summary>Calls the overload that takes these arguments; its result converted to <typeparamref name="T"/>.</summary>
    internal T Invoke<T>(string owner, string name, object?[] args)
    {
        var result = Invoke(owner, name, args, typeof(T));
        return result is null ? default! : (T)result;
    }

    internal object? Invoke(string owner, string name, object?[] args, Type? expected)
    {
        ArgumentNullException.ThrowIfNull(name);
        args ??= [null];
        if (AnyNameFor(name, args, expected) is { } anyName)
        {
            Run(() => anyName(name, (string?)args[0]));
            return null;
        }
        var body = Choose(owner, name, args);
        var returnType = body.Method.ReturnType;
        if (expected is not null && expected != typeof(object) && !expected.IsAssignableFrom(returnType))
        {
            throw new JavaException($"java.lang.NoSuchMethodError: {owner}.{name} returns {JavaName(returnType)}, not {JavaName(expected)}");
        }
        var converted = Convert(body.Method.GetParameters(), args);
        return Run(() => body.DynamicInvoke(converted));
    }

    /// <summary>The any-name method when no named one exists and the call fits it (one String, no result).</summary>
    Action<string, string?>? AnyNameFor(string name, object?[] args, Type? expected)
    {
        lock (mLock)
        {
            var fits = mAnyName is not null && !mMethods.ContainsKey(name) && expected is null
                && args.Length == 1 && args[0] is null or string;
            return fits ? mAnyName : null;
        }
    }

    /// <summary>Runs Java code: what it throws reaches the caller as a Java exception.</summary>
    static object? Run(Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            throw Wrap(exception.InnerException);
        }
        catch (Exception exception) when (exception is not JavaException)
        {
            throw Wrap(exception);
        }
    }

    static void Run(Action body) => Run(() =>
    {
        body();
        return null;
    });

    static JavaException Wrap(Exception inner) =>
        inner as JavaException ?? new JavaException($"{inner.GetType().FullName}: {inner.Message}", inner);

    Delegate Choose(string owner, string name, object?[] args)
    {
        lock (mLock)
        {
            if (mMethods.TryGetValue(name, out var overloads))
            {
                foreach (var body in overloads)
                {
                    if (Takes(body.Method.GetParameters(), args))
                    {
                        return body;
                    }
                }
            }
        }
        var shown = string.Join(", ", args.Select(a => a is null ? "null" : JavaName(a.GetType())));
        throw new JavaException($"java.lang.NoSuchMethodError: no method {owner}.{name}({shown})");
    }

    static bool Takes(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var arg = args[i];
            var fits = arg is null
                ? !type.IsValueType
                : type.IsInstanceOfType(arg) || (type == typeof(long) && arg is int);
            if (!fits)
            {
                return false;
            }
        }
        return true;
    }

    static object?[] Convert(ParameterInfo[] parameters, object?[] args)
    {
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = parameters[i].ParameterType == typeof(long) && args[i] is int narrow ? (long)narrow : args[i];
        }
        return converted;
    }

    static string JavaName(Type type) =>
        type == typeof(string) ? "String"
        : type == typeof(int) ? "int"
        : type == typeof(bool) ? "boolean"
        : type == typeof(long) ? "long"
        : type == typeof(void) ? "void"
        : type == typeof(JavaObject) ? "Object"
        : type.Name;
}
