using System.Collections.Concurrent;

namespace Quill.DevServer.ResourceServer;

/// <summary>
/// Which responses get which faults: a queue of faults per request path, consumed one per request,
/// and a random rate at which any other request gets one of a list of faults. Safe to change while
/// the server runs.
/// </summary>
public sealed class FaultPlan
{
    readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> mByPath = new(StringComparer.Ordinal);
    readonly object mRandomLock = new();
    Random mRandom = new(1);
    double mRate;
    Fault[] mRandomFaults = [];

    /// <summary>Queues faults for the next requests of <paramref name="path"/> ("/bfs/objects/ab/..."), in order.</summary>
    public FaultPlan ForPath(string path, params Fault[] faults)
    {
        var queue = mByPath.GetOrAdd(path, _ => new ConcurrentQueue<Fault>());
        foreach (var fault in faults)
        {
            queue.Enqueue(fault);
        }
        return this;
    }

    /// <summary>Gives each request without a queued fault one of <paramref name="faults"/> with probability <paramref name="rate"/>.</summary>
    public FaultPlan AtRandom(double rate, IReadOnlyCollection<Fault> faults, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rate, 1);
        lock (mRandomLock)
        {
            mRandom = new Random(seed);
            mRandomFaults = [.. faults];
            mRate = mRandomFaults.Length == 0 ? 0 : rate;
        }
        return this;
    }

    /// <summary>Drops every queued fault and the random rate.</summary>
    public void Clear()
    {
        mByPath.Clear();
        lock (mRandomLock)
        {
            mRate = 0;
        }
    }

    /// <summary>The fault for the next request of <paramref name="path"/>, or null to answer normally.</summary>
    public Fault? Next(string path)
    {
        if (mByPath.TryGetValue(path, out var queue) && queue.TryDequeue(out var fault))
        {
            return fault;
        }
        lock (mRandomLock)
        {
            if (mRate > 0 && mRandom.NextDouble() < mRate)
            {
                return mRandomFaults[mRandom.Next(mRandomFaults.Length)];
            }
        }
        return null;
    }
}
