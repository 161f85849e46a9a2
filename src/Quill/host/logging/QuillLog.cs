/*
 * Passes log calls from anywhere in the process to one replaceable ILogger, without testing a
 * level. Each call reads Output anew, so a replacement takes effect from the next call on.
 */
namespace Quill.Logging;

/// <summary>A process-wide log facade whose output can be redirected; it discards until an output is set.</summary>
public static class QuillLog
{
    static ILogger mLogger = new EmptyLogger();

    public static ILogger Output
    {
        get => Volatile.Read(ref mLogger);
        set
        {
            // Null is refused because the log methods call the output without a null check; an
            // EmptyLogger silences the facade instead.
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref mLogger, value);
        }
    }

    public static void Error(object? content) => Output.Error(content);

    public static void ErrorFormat(string format, params object?[] args) => Output.ErrorFormat(format, args);

    public static void Info(object? content) => Output.Info(content);

    public static void InfoFormat(string format, params object?[] args) => Output.InfoFormat(format, args);

    public static void Warning(object? content) => Output.Warning(content);

    public static void WarningFormat(string format, params object?[] args) => Output.WarningFormat(format, args);
}
