using System.Diagnostics;

namespace Quill.Engines;

/// <summary>
/// The worker's side of a running search: stop requests, the time and node budget, and the best line
/// found so far, published for the polling side.
/// </summary>
public sealed class SearchControl
{
    readonly TimeProvider mTime;
    readonly long mStart;
    readonly long mDeadlineTicks;
    volatile bool mStopped;
    SearchResult mBest = SearchResult.Empty;

    public SearchControl(SearchLimits limits, TimeProvider? time = null)
    {
        Limits = limits;
        mTime = time ?? TimeProvider.System;
        mStart = mTime.GetTimestamp();
        mDeadlineTicks = limits.Seconds > 0 ? (long)(limits.Seconds * mTime.TimestampFrequency) : long.MaxValue;
    }

    public SearchLimits Limits { get; }

    public bool IsStopped => mStopped;

    /// <summary>Asks the worker to stop at its next check; never waits.</summary>
    public void Stop() => mStopped = true;

    /// <summary>True when the time is up or a stop was asked; the worker calls it every few thousand nodes.</summary>
    public bool ShouldStop(long nodes)
    {
        if (mStopped)
        {
            return true;
        }
        if (Limits.Nodes > 0 && nodes >= Limits.Nodes)
        {
            mStopped = true;
            return true;
        }
        if (mDeadlineTicks != long.MaxValue && mTime.GetTimestamp() - mStart >= mDeadlineTicks)
        {
            mStopped = true;
            return true;
        }
        return false;
    }

    /// <summary>The share of the time budget used, 0 when the search has no time limit.</summary>
    public double TimeUsed => mDeadlineTicks == long.MaxValue ? 0 : (double)(mTime.GetTimestamp() - mStart) / mDeadlineTicks;

    public SearchResult Best => Volatile.Read(ref mBest);

    public void Publish(SearchResult result)
    {
        Debug.Assert(result is not null);
        Volatile.Write(ref mBest, result);
    }
}
