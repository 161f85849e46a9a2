namespace Engine;

/// <summary>
/// Resumes the routine on the first frame whose real time is at least <see cref="Seconds"/> after the
/// yield; the time scale does not affect it. Shareable like <see cref="WaitForSeconds"/>.
/// </summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
