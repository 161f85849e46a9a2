/*
 * Tallies the requests handed to Record, by exact, case-sensitive path and in total, using atomic
 * updates so that concurrent requests lose no count.
 */
using System.Collections.Concurrent;

namespace Quill.DevServer.ResourceServer;

/// <summary>Counts the requests the server has received, per path.</summary>
public sealed class RequestLog
{
    readonly ConcurrentDictionary<string, int> mCounts = new(StringComparer.Ordinal);
    int mTotal;

    public int Total => Volatile.Read(ref mTotal);

    public int CountOf(string path) => mCounts.TryGetValue(path, out var count) ? count : 0;

    internal void Record(string path)
    {
        // The update delegate may rerun under contention, so it must stay free of side effects.
        mCounts.AddOrUpdate(path, 1, (_, count) => count + 1);
        Interlocked.Increment(ref mTotal);
    }
}
