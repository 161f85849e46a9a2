namespace Engine;

/// <summary>One condition of a bound transition, its parameter found by index.</summary>
internal readonly record struct RuntimeCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A transition with its destination and parameters resolved for one animator.</summary>
internal sealed class RuntimeTransition(AnimatorStateTransition source, int destination, RuntimeCondition[] conditions)
{
    public AnimatorStateTransition Source { get; } = source;

    /// <summary>The state index it leads to (for an exit, the layer's default state).</summary>
    public int Destination { get; } = destination;

    public RuntimeCondition[] Conditions { get; } = conditions;
}

/// <summary>A state bound for one animator: its clip's curves resolved, its behaviours instantiated.</summary>
internal sealed class RuntimeState
{
    public required AnimatorState Source { get; init; }

    public required int ShortNameHash { get; init; }

    public required int FullPathHash { get; init; }

    public required int TagHash { get; init; }

    public required BoundClip Clip { get; init; }

    /// <summary>Seconds of one play at speed 1; a state without a clip, or with an empty one, lasts one second.</summary>
    public required float Length { get; init; }

    public required bool Loop { get; init; }

    /// <summary>The float parameter multiplying the speed, or -1.</summary>
    public required int SpeedParameter { get; init; }

    public RuntimeTransition[] Transitions { get; set; } = [];

    public StateMachineBehaviour[] Behaviours { get; init; } = [];
}

/// <summary>One layer of one animator: its bound states and what it is playing.</summary>
internal sealed class AnimatorLayerRuntime
{
    public required string Name { get; init; }

    public required int Index { get; init; }

    public required int PathHash { get; init; }

    public required bool IKPass { get; init; }

    public float Weight { get; set; }

    public RuntimeState[] States { get; set; } = [];

    public RuntimeTransition[] AnyStateTransitions { get; set; } = [];

    public int DefaultState { get; set; } = -1;

    public StateMachineBehaviour[] Behaviours { get; init; } = [];

    /// <summary>The state machine has been entered (the first update after binding enters it).</summary>
    public bool Entered { get; set; }

    public int Current { get; set; } = -1;

    /// <summary>Seconds into the current state at speed 1, growing past its length as it loops.</summary>
    public float CurrentTime { get; set; }

    /// <summary>The current state was entered in this update: it gets no update callback yet.</summary>
    public bool CurrentIsNew { get; set; }

    /// <summary>Events at the current state's start time are still due (it has not advanced since it was entered).</summary>
    public bool CurrentAtStart { get; set; }

    /// <summary>The state being faded to, or -1.</summary>
    public int Next { get; set; } = -1;

    public float NextTime { get; set; }

    public bool NextIsNew { get; set; }

    public bool NextAtStart { get; set; }

    public float FadeElapsed { get; set; }

    public float FadeDuration { get; set; }

    /// <summary>A state asked for by <see cref="Animator.Play(string, int, float)"/> or a cross-fade, switched to at the next update; or -1.</summary>
    public int PendingState { get; set; } = -1;

    public float PendingNormalizedTime { get; set; }

    /// <summary>The cross-fade the pending switch asks for: seconds, or a share of the current state's length; 0 switches at once.</summary>
    public float PendingFade { get; set; }

    public bool PendingFadeIsNormalized { get; set; }

    public bool IsFading => Next >= 0;

    /// <summary>How far the fade to <see cref="Next"/> has gone, 0..1.</summary>
    public float FadeWeight => Next < 0 ? 0f : FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
}
