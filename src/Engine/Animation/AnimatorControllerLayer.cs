namespace Engine;

/// <summary>
/// One layer: a state machine with a default state and transitions from any state. Layers play at
/// once; each later one overrides the ones before it by its weight, on the members it animates.
/// </summary>
public sealed class AnimatorControllerLayer
{
    readonly List<AnimatorState> mStates = [];
    readonly List<AnimatorStateTransition> mAnyStateTransitions = [];
    readonly List<StateBehaviourTemplate> mBehaviours = [];
    string? mDefaultStateName;

    internal AnimatorControllerLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The weight animators start with (the first layer always plays at full weight).</summary>
    public float DefaultWeight { get; set; } = 1f;

    /// <summary>Whether the layer's states get <see cref="StateMachineBehaviour.OnStateIK(Animator, AnimatorStateInfo, int)"/>.</summary>
    public bool IKPass { get; set; }

    /// <summary>The state the machine enters first; the first state added unless set.</summary>
    public string? DefaultStateName
    {
        get => mDefaultStateName ?? (mStates.Count > 0 ? mStates[0].Name : null);
        set => mDefaultStateName = value;
    }

    public AnimatorState[] States => [.. mStates];

    internal IReadOnlyList<AnimatorState> StateList => mStates;

    internal IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => mAnyStateTransitions;

    internal IReadOnlyList<StateBehaviourTemplate> Behaviours => mBehaviours;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"The layer '{Name}' already has a state named '{name}'.", nameof(name));
        }
        var state = new AnimatorState(name, clip);
        mStates.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => mStates.Find(s => s.Name == name);

    public AnimatorStateTransition AddAnyStateTransition(string destinationStateName)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationStateName);
        var transition = new AnimatorStateTransition(destinationStateName);
        mAnyStateTransitions.Add(transition);
        return transition;
    }

    /// <summary>A behaviour of the whole state machine: it hears the machine's enter and exit and every state's callbacks.</summary>
    public void AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new() => AddStateMachineBehaviour(typeof(T));

    public void AddStateMachineBehaviour(Type type) => mBehaviours.Add(StateBehaviourTemplate.Of(type));

    internal void AddBehaviour(StateBehaviourTemplate template) => mBehaviours.Add(template);
}
