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
    /// <summary>An operation that wakes the routine when it is done, rather than being asked every frame.</summary>
    Operation,
}
