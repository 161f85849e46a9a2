namespace Engine;

/// <summary>What a suspended frame routine waits for.</summary>
internal enum RoutineWait
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    EndOfFrame,
    Polled,
    Routine,
}
