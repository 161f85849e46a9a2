namespace Engine;

/// <summary>The behaviour hooks the frame loop keeps per-hook lists for, plus <see cref="Start"/>.</summary>
internal enum Hook
{
    Update,
    LateUpdate,
    FixedUpdate,
    GUI,
    ApplicationFocus,
    ApplicationPause,
    ApplicationQuit,
    Start,
}
