namespace Engine;

/// <summary>The touches of the current frame, as the platform reports them (or simulates them with the mouse).</summary>
public static partial class Input
{
    static Touch[] mTouches = [];

    public static int TouchCount => mTouches.Length;

    public static Touch GetTouch(int index) => mTouches[index];

    /// <summary>Replaces the frame's touches; the platform calls it once per poll.</summary>
    public static void FeedTouches(ReadOnlySpan<Touch> touches) => mTouches = touches.ToArray();
}
