namespace Engine;

/// <summary>
/// Resumes the routine on the first frame whose scaled time is at least <see cref="Seconds"/> after the
/// yield. Holds no per-wait state, so one instance may be shared by many routines.
/// </summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
