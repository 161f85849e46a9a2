using Microsoft.Extensions.Time.Testing;

namespace Quill.Tests.Support;

/// <summary>A fake clock that remembers the due time of every timer created on it, so tests can see a wait begin.</summary>
sealed class RecordingClock : FakeTimeProvider
{
    readonly object mLock = new();
    readonly List<TimeSpan> mWaits = [];

    public RecordingClock()
    {
        AutoAdvanceAmount = TimeSpan.Zero;
    }

    /// <summary>Due times of the timers armed so far, in order, infinite ones left out.</summary>
    public IReadOnlyList<TimeSpan> Waits
    {
        get
        {
            lock (mLock)
            {
                return [.. mWaits];
            }
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Record(dueTime);
        return new Timer(this, base.CreateTimer(callback, state, dueTime, period));
    }

    void Record(TimeSpan dueTime)
    {
        if (dueTime != Timeout.InfiniteTimeSpan)
        {
            lock (mLock)
            {
                mWaits.Add(dueTime);
            }
        }
    }

    /// <summary>Records re-armed timers too: a cancellation source re-arms its one timer on every CancelAfter.</summary>
    sealed class Timer(RecordingClock owner, ITimer inner) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner.Record(dueTime);
            return inner.Change(dueTime, period);
        }

        public void Dispose() => inner.Dispose();

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>Waits (in real time, bounded) until a timer due after <paramref name="due"/> has been armed <paramref name="count"/> times.</summary>
    public async Task WaitForTimerAsync(TimeSpan due, int count = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Waits.Count(w => w == due) < count)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("no timer of " + due + " (seen: " + string.Join(", ", Waits) + ")");
            }
            await Task.Delay(2);
        }
    }
}
