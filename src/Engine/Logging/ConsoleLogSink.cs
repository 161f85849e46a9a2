/*
 * Prints each entry to standard error under one lock, setting the text colour before the line and
 * resetting it after, but only when the stream is not redirected, so piped output carries no
 * colour changes.
 */
namespace Engine;

/// <summary>Writes console log entries to standard error, coloured by severity when it is a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>
    /// Static because the console colour belongs to the whole process: two sinks with separate
    /// locks could colour each other's lines.
    /// </summary>
    static readonly object mLock = new();

    public void Write(LogType type, string message, object? context)
    {
        lock (mLock)
        {
            var colour = !Console.IsErrorRedirected;
            if (colour)
            {
                Console.ForegroundColor = type switch
                {
                    LogType.Warning => ConsoleColor.Yellow,
                    LogType.Error => ConsoleColor.Red,
                    _ => Console.ForegroundColor,
                };
            }
            Console.Error.WriteLine(context is null ? message : $"{message} ({context})");
            if (colour)
            {
                Console.ResetColor();
            }
        }
    }
}
