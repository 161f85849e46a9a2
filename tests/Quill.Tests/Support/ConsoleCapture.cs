/*
 * Collects console entries from construction until disposal by registering itself as a log sink.
 * One lock guards the list, since messages may be written while a test reads.
 */
using Engine;

namespace Quill.Tests.Support;

/// <summary>Records what reaches the engine console while it is attached.</summary>
public sealed class ConsoleCapture : ILogSink, IDisposable
{
    readonly List<(LogType Type, string Message)> mEntries = [];

    public ConsoleCapture()
    {
        Engine.Debug.AddSink(this);
    }

    public IReadOnlyList<(LogType Type, string Message)> Entries
    {
        get
        {
            lock (mEntries)
            {
                // Hands out a copy, so a caller can enumerate it while further messages arrive.
                return [.. mEntries];
            }
        }
    }

    public IEnumerable<string> Messages(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    public void Write(LogType type, string message, object? context)
    {
        lock (mEntries)
        {
            mEntries.Add((type, message));
        }
    }

    public void Dispose() => Engine.Debug.RemoveSink(this);
}
