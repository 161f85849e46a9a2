namespace Engine;

/// <summary>
/// Where a behaviour is in its life. Each value is one combination that can happen, so "started but
/// never awake" or "running while being destroyed" cannot be written down.
/// </summary>
internal enum BehaviourState : byte
{
    /// <summary>Not awake: its object has not been active in the hierarchy since it was added.</summary>
    New,

    /// <summary>Awake, never started, not running.</summary>
    Idle,

    /// <summary>Awake and running, not started, and no frame loop to queue its start on.</summary>
    Enabled,

    /// <summary>Running, its start queued for the next frame.</summary>
    StartQueued,

    /// <summary>Its start is queued but it stopped running since: the start will be skipped.</summary>
    StartQueuedIdle,

    /// <summary>Started and running: it receives the per-frame hooks.</summary>
    Running,

    /// <summary>Started, no longer running.</summary>
    Stopped,

    /// <summary>Its destruction has begun; it never runs again.</summary>
    Destroyed,
}
