/*
 * Connects the program's module loggers to the engine console. A call reaches Emit only after
 * IsEnabled has passed its level: the plain and array forms go through Write and WriteFormat, the
 * generic forms make the test themselves. LogManager creates the instances and hands the same one
 * to every caller that asks for a name, so setting LogLevel on it affects all of them. Debug and
 * Verbose calls depend on a compile-time symbol as well as on the threshold.
 */
using System.Diagnostics;
using System.Globalization;
using LuaBridge;

namespace Quill.Logging;

/// <summary>
/// A named logger. It filters by its own level when one is set, else by the configured one, and
/// writes to the engine console. The level test comes first, so a suppressed call formats nothing;
/// the generic format forms keep suppressed calls free of boxing and argument arrays (scripts, which
/// cannot call generic methods, use the forms that take an argument array).
/// </summary>
public sealed class Log
{
    /// <summary>
    /// Null means that the threshold of LogManager applies.
    /// </summary>
    LogLevel? mLogLevel;

    internal Log(string moduleName)
    {
        ModuleName = moduleName;
    }

    /// <summary>The name the logger was created with; not written into the output.</summary>
    public string ModuleName { get; }

    /// <summary>The logger's own level when set, else the configured threshold.</summary>
    public LogLevel LogLevel
    {
        // Looked up again on each read, so a logger without its own level follows later changes of
        // LogManager's threshold.
        get => mLogLevel ?? LogManager.LogLevel;
        // The property type has no null, so once a level is set the logger no longer follows the
        // configured one.
        set => mLogLevel = value;
    }

    /// <summary>
    /// A level passes when it is at or above the threshold: with Warn (4), Warn, Error (5) and
    /// Trace (6) pass and Info (3) does not, while Off (100) stops them all.
    /// </summary>
    public bool IsEnabled(LogLevel level) => (mLogLevel ?? LogManager.LogLevel) <= level;

    public void Trace(object? message) => Write(LogLevel.Trace, message);

    public void TraceFormat(string format, params object?[] args) => WriteFormat(LogLevel.Trace, format, args);


    [LuaHide]

    public void TraceFormat<T0>(string format, T0 arg0)
    {
        // Tested here rather than in WriteFormat, since calling that would box arg0 into an array
        // before the level is known.
        if (IsEnabled(LogLevel.Trace))
        {
            Emit(LogLevel.Trace, string.Format(CultureInfo.InvariantCulture, format, arg0));
        }
    }


    /// <summary>
    /// A call with three values binds to the params form instead, which builds its array before the
    /// level test.
    /// </summary>
    [LuaHide]

    public void TraceFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Emit(LogLevel.Trace, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
        }
    }

    public void Info(object? message) => Write(LogLevel.Info, message);

    /// <summary>
    /// An object?[] passed as the only argument binds to this form, not to the generic one, and its
    /// elements fill the placeholders.
    /// </summary>
    public void InfoFormat(string format, params object?[] args) => WriteFormat(LogLevel.Info, format, args);


    [LuaHide]

    public void InfoFormat<T0>(string format, T0 arg0)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Emit(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, arg0));
        }
    }


    [LuaHide]

    public void InfoFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Emit(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
        }
    }


    [LuaHide]

    public void InfoFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Emit(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2));
        }
    }

    public void Error(object? message) => Write(LogLevel.Error, message);

    public void ErrorFormat(string format, params object?[] args) => WriteFormat(LogLevel.Error, format, args);


    [LuaHide]

    public void ErrorFormat<T0>(string format, T0 arg0)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Emit(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, arg0));
        }
    }


    [LuaHide]

    public void ErrorFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Emit(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
        }
    }


    [LuaHide]

    public void ErrorFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Emit(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2));
        }
    }

    public void Warn(object? message) => Write(LogLevel.Warn, message);

    public void WarnFormat(string format, params object?[] args) => WriteFormat(LogLevel.Warn, format, args);


    [LuaHide]

    public void WarnFormat<T0>(string format, T0 arg0)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Emit(LogLevel.Warn, string.Format(CultureInfo.InvariantCulture, format, arg0));
        }
    }


    [LuaHide]

    public void WarnFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Emit(LogLevel.Warn, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
        }
    }


    [LuaHide]

    public void WarnFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Emit(LogLevel.Warn, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2));
        }
    }

    /// <summary>
    /// The compiler drops calls to this method, along with the evaluation of their arguments, from
    /// calling code built without DEBUG_OUTPUT, so an argument must not have a side effect the
    /// program needs.
    /// </summary>
    [Conditional("DEBUG_OUTPUT")]
    public void Debug(object? message) => Write(LogLevel.Debug, message);

    [Conditional("DEBUG_OUTPUT")]
    public void DebugFormat(string format, params object?[] args) => WriteFormat(LogLevel.Debug, format, args);

    [Conditional("DEBUG_OUTPUT")]
    [LuaHide]
    public void DebugFormat<T0>(string format, T0 arg0)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Emit(LogLevel.Debug, string.Format(CultureInfo.InvariantCulture, format, arg0));
        }
    }

    [Conditional("DEBUG_OUTPUT")]
    [LuaHide]
    public void DebugFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Emit(LogLevel.Debug, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
        }
    }

    [Conditional("DEBUG_OUTPUT")]
    [LuaHide]
    public void DebugFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Emit(LogLevel.Debug, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2));
        }
    }

    /// <summary>
    /// Verbose is 1, so even where its calls are compiled in it passes only the thresholds All (0)
    /// and Verbose.
    /// </summary>
    [Conditional("DEBUG_OUTPUT")]
    public void Verbose(object? message) => Write(LogLevel.Verbose, message);

    [Conditional("DEBUG_OUTPUT")]
    public void VerboseFormat(string format, params object?[] args) => WriteFormat(LogLevel.Verbose, format, args);

    [Conditional("DEBUG_OUTPUT")]
    [LuaHide]
    public void VerboseFormat<T0>(string format, T0 arg0)
    {
        if (IsEnabled(LogLevel.Verbose))
        {
            Emit(LogLevel.Verbose, string.Format(CultureInfo.InvariantCulture, format, arg0));
        }
    }

    [Conditional("DEBUG_OUTPUT")]
    [LuaHide]
    public void VerboseFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsEnabled(LogLevel.Verbose))
        {
            Emit(LogLevel.Verbose, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
        }
    }

    void Write(LogLevel level, object? message)
    {
        if (IsEnabled(level))
        {
            Emit(level, message);
        }
    }

    /// <summary>
    /// The caller has already built args, so a suppressed call saves only the formatting. A
    /// malformed format string throws FormatException only when the level passes.
    /// </summary>
    void WriteFormat(LogLevel level, string format, object?[] args)
    {
        if (IsEnabled(level))
        {
            Emit(level, string.Format(CultureInfo.InvariantCulture, format, args));
        }
    }

    /// <summary>
    /// Callers must have tested the level; nothing is filtered here.
    /// </summary>
    static void Emit(LogLevel level, object? text)
    {
        // Levels other than Error and Warn share the plain type, so a Trace entry, though ranked
        // above Error, shows as an ordinary log line.
        var type = level switch
        {
            LogLevel.Error => Engine.LogType.Error,
            LogLevel.Warn => Engine.LogType.Warning,
            _ => Engine.LogType.Log,
        };
        Engine.Debug.Write(type, text);
    }
}
