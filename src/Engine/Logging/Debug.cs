namespace Engine;

/// <summary>
/// The engine console log. Any thread may write; every attached sink sees each entry.
/// </summary>
public static class Debug
{
    static readonly object mLock = new();
    static ILogSink[] mSinks = [new ConsoleLogSink()];

    /// <summary>The sinks in attachment order; replaced as a whole so writers never lock.</summary>
    public static IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref mSinks);

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (mLock)
        {
            mSinks = [.. mSinks, sink];
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (mLock)
        {
            var index = Array.IndexOf(mSinks, sink);
            if (index < 0)
            {
                return false;
            }
            mSinks = [.. mSinks[..index], .. mSinks[(index + 1)..]];
            return true;
        }
    }

    public static void Log(object? message, object? context = null) => Write(LogType.Log, message, context);

    public static void LogWarning(object? message, object? context = null) => Write(LogType.Warning, message, context);

    public static void LogError(object? message, object? context = null) => Write(LogType.Error, message, context);

    /// <summary>Logs a failure as an error with its message and stack trace.</summary>
    public static void LogException(Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Error, exception.ToString(), context);
    }

    public static void Write(LogType type, object? message, object? context = null)
    {
        var text = message?.ToString() ?? "Null";
        foreach (var sink in Volatile.Read(ref mSinks))
        {
            sink.Write(type, text, context);
        }
    }
}
