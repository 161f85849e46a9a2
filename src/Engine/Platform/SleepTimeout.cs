namespace Engine;

/// <summary>Special values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the application runs.</summary>
    public const int NEVER_SLEEP = -1;

    /// <summary>The system's own setting applies.</summary>
    public const int SYSTEM_SETTING = -2;
}
