namespace Engine;

/// <summary>
/// A way from one state (or from any state) to another, or out of the layer's state machine. It is
/// taken when all conditions hold and, with an exit time, once the state's normalized time has
/// reached it; the two states then cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    readonly List<AnimatorCondition> mConditions = [];

    internal AnimatorStateTransition(string? destination) => DestinationStateName = destination;

    /// <summary>The state it leads to; null for a transition out of the state machine (back in through its default state).</summary>
    public string? DestinationStateName { get; }

    public bool IsExit => DestinationStateName is null;

    public AnimatorCondition[] Conditions => [.. mConditions];

    public bool HasExitTime { get; set; }

    /// <summary>The source state's normalized time (1 = the end of its clip) from which the transition may go.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>The cross-fade in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>The normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        mConditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }

    internal IReadOnlyList<AnimatorCondition> ConditionList => mConditions;
}
