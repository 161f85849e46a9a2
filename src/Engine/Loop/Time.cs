namespace Engine;

/// <summary>
/// Frame timing, written by the frame loop at the start of each frame. Scaled time follows
/// <see cref="TimeScale"/>; unscaled and real time do not.
/// </summary>
public static class Time
{
    const float DEFAULT_FIXED_DELTA = 0.02f;
    const float DEFAULT_MAXIMUM_DELTA = 1f / 3f;

    static float mTimeScale = 1f;
    static float mFixedDeltaTime = DEFAULT_FIXED_DELTA;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed hooks).</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up at the beginning of this frame.</summary>
    public static float ScaledTime => (float)ScaledTimeAsDouble;

    public static double ScaledTimeAsDouble { get; internal set; }

    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since start-up, following the frame clock.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble { get; internal set; }

    /// <summary>Scaled time of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static bool InFixedTimeStep { get; internal set; }

    public static float TimeScale
    {
        get => mTimeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            mTimeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => mFixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            mFixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of one frame's scaled delta, so a stall does not run a flood of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = DEFAULT_MAXIMUM_DELTA;

    internal static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        ScaledTimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        RealtimeSinceStartupAsDouble = 0;
        FixedTime = 0f;
        FrameCount = 0;
        InFixedTimeStep = false;
        mTimeScale = 1f;
        mFixedDeltaTime = DEFAULT_FIXED_DELTA;
        MaximumDeltaTime = DEFAULT_MAXIMUM_DELTA;
    }
}
