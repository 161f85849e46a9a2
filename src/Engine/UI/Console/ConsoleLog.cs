namespace Engine.UI;

/// <summary>
/// The latest console log lines with their severities, kept for the in-app console. Any thread may
/// write; the version tells the panel whether there is anything new to show.
/// </summary>
public sealed class ConsoleLog : ILogSink
{
    public const int CAPACITY = 200;

    readonly (LogType Type, string Message)[] mLines = new (LogType, string)[CAPACITY];
    readonly object mLock = new();
    int mNext;
    int mCount;
    int mVersion;

    public int Version => Volatile.Read(ref mVersion);

    public int Count
    {
        get
        {
            lock (mLock)
            {
                return mCount;
            }
        }
    }

    public void Write(LogType type, string message, object? context)
    {
        lock (mLock)
        {
            mLines[mNext] = (type, message ?? string.Empty);
            mNext = (mNext + 1) % CAPACITY;
            mCount = Math.Min(mCount + 1, CAPACITY);
            mVersion++;
        }
    }

    /// <summary>The last <paramref name="count"/> lines, oldest first.</summary>
    public (LogType Type, string Message)[] Latest(int count)
    {
        lock (mLock)
        {
            count = Math.Clamp(count, 0, mCount);
            var lines = new (LogType, string)[count];
            for (var i = 0; i < count; i++)
            {
                lines[i] = mLines[(mNext - count + i + CAPACITY) % CAPACITY];
            }
            return lines;
        }
    }
}
