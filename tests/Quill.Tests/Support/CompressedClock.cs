namespace Quill.Tests.Support;

/// <summary>
/// A clock on which every wait passes <see cref="FACTOR"/> times faster than on the wall: a soak
/// gets the real sequence of retry waits (1, 2, 3 s...) without spending seconds on each.
/// </summary>
sealed class CompressedClock : TimeProvider
{
    public const int FACTOR = 1000;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        System.CreateTimer(callback, state, Compress(dueTime), Compress(period));

    static TimeSpan Compress(TimeSpan span) =>
        span == Timeout.InfiniteTimeSpan ? span : TimeSpan.FromTicks(span.Ticks / FACTOR);
}
