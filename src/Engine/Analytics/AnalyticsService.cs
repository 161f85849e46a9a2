namespace Engine.Analytics;

/// <summary>
/// The platform's analytics service: events with named parameters go to the backend the platform
/// layer installs; without one they are counted as dropped.
/// </summary>
public static class AnalyticsService
{
    static IAnalyticsBackend? mBackend;
    static TimeProvider mClock = TimeProvider.System;
    static long mDropped;

    public static IAnalyticsBackend? Backend
    {
        get => Volatile.Read(ref mBackend);
        set => Volatile.Write(ref mBackend, value);
    }

    /// <summary>The clock that stamps events (tests set a fake one).</summary>
    public static TimeProvider Clock
    {
        get => Volatile.Read(ref mClock);
        set => Volatile.Write(ref mClock, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Events recorded while no backend was installed.</summary>
    public static long Dropped => Interlocked.Read(ref mDropped);

    /// <summary>Records the event <paramref name="eventName"/> with its parameters.</summary>
    public static void CustomData(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        if (Backend is not { } backend)
        {
            Interlocked.Increment(ref mDropped);
            return;
        }
        backend.Record(eventName, Clock.GetUtcNow(), parameters);
    }
}
