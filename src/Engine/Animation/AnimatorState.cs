namespace Engine;

/// <summary>A state of a layer: a clip played at a speed, its transitions and its behaviours.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorStateTransition> mTransitions = [];
    readonly List<StateBehaviourTemplate> mBehaviours = [];

    internal AnimatorState(string name, AnimationClip? clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public int NameHash => Animator.StringToHash(Name);

    /// <summary>The clip played; none plays an empty state of one second.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or none.</summary>
    public string? SpeedParameter { get; set; }

    public string Tag { get; set; } = string.Empty;

    public AnimatorStateTransition[] Transitions => [.. mTransitions];

    internal IReadOnlyList<AnimatorStateTransition> TransitionList => mTransitions;

    internal IReadOnlyList<StateBehaviourTemplate> Behaviours => mBehaviours;

    public AnimatorStateTransition AddTransition(string destinationStateName)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationStateName);
        var transition = new AnimatorStateTransition(destinationStateName);
        mTransitions.Add(transition);
        return transition;
    }

    /// <summary>A transition out of the state machine: it leaves and re-enters it through its default state.</summary>
    public AnimatorStateTransition AddExitTransition()
    {
        var transition = new AnimatorStateTransition(null);
        mTransitions.Add(transition);
        return transition;
    }

    /// <summary>Each animator playing the state gets its own instance of the behaviour.</summary>
    public void AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new() => AddStateMachineBehaviour(typeof(T));

    public void AddStateMachineBehaviour(Type type) => mBehaviours.Add(StateBehaviourTemplate.Of(type));

    internal void AddBehaviour(StateBehaviourTemplate template) => mBehaviours.Add(template);
}
