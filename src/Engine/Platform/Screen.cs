namespace Engine;

/// <summary>
/// The screen (on the desktop, the window). The platform layer reports size and safe area; the
/// program sets the sleep time-out and the target frame rate, which the platform layer applies.
/// </summary>
public static class Screen
{
    const int DEFAULT_WIDTH = 1280;
    const int DEFAULT_HEIGHT = 720;

    static Rect? mSafeArea;

    public static int Width { get; private set; } = DEFAULT_WIDTH;

    public static int Height { get; private set; } = DEFAULT_HEIGHT;

    /// <summary>The part of the screen free of notches and bars; the whole screen unless the platform reports less.</summary>
    public static Rect SafeArea => mSafeArea ?? new Rect(0, 0, Width, Height);

    public static float Dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the screen dims, or a <see cref="Engine.SleepTimeout"/> value.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SYSTEM_SETTING;

    /// <summary>Frames per second the platform aims for; -1 lets it choose.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Called by the platform layer when the screen (window) size changes.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
    }

    /// <summary>Called by the platform layer with the safe area; null means the whole screen.</summary>
    public static void SetSafeArea(Rect? safeArea) => mSafeArea = safeArea;

    internal static void Reset()
    {
        Width = DEFAULT_WIDTH;
        Height = DEFAULT_HEIGHT;
        mSafeArea = null;
        Dpi = 96f;
        SleepTimeout = Engine.SleepTimeout.SYSTEM_SETTING;
        TargetFrameRate = -1;
    }
}
