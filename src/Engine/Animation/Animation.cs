namespace Engine;

/// <summary>
/// Plays clips on its object and the object's descendants without a state machine: each clip is a named
/// <see cref="AnimationState"/> that plays, stops, cross-fades and blends with the others by weight. The
/// frame loop advances enabled animations after the frame updates; <see cref="Update(float)"/> advances
/// one by hand. Curves are bound to their members when the animation first plays and again after the set
/// of clips changes; bindings that name nothing are logged then and left out.
/// </summary>
public sealed partial class Animation : Behaviour, IFrameAnimated
{
    const string TAG = "[Animation]";
    const float DEFAULT_FADE = 0.3f;

    List<AnimationState> mStates = [];
    AnimationClip? mClip;
    int mRunnerSlot = -1;

    /// <summary>The clip <see cref="Play()"/> plays and <see cref="PlayAutomatically"/> starts; setting it adds its state under its name when missing.</summary>
    public AnimationClip? Clip
    {
        get => mClip;
        set
        {
            mClip = value;
            if (value is not null && StateOf(value) is null)
            {
                AddClip(value, value.Name);
            }
        }
    }

    /// <summary>Every clip that has a state, in order; setting it gives each clip (and <see cref="Clip"/>) a state under the clip's name.</summary>
    public AnimationClip[] Clips
    {
        get => [.. mStates.Select(s => s.Clip).Distinct()];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            mStates.Clear();
            Unbind();
            foreach (var clip in value)
            {
                if (clip is not null && this[clip.Name] is null)
                {
                    Add(new AnimationState(clip, clip.Name));
                }
            }
            if (mClip is not null && StateOf(mClip) is null)
            {
                AddClip(mClip, mClip.Name);
            }
        }
    }

    /// <summary>Plays <see cref="Clip"/> before the animation's first frame (after the code or document that made it has set its clips).</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>How states whose own wrap mode is <see cref="WrapMode.Default"/> wrap; left at Default, each clip decides.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(name);
            foreach (var state in mStates)
            {
                if (state.Name == name)
                {
                    return state;
                }
            }
            return null;
        }
    }

    /// <summary>The states by index, 0 to <see cref="GetClipCount"/> - 1.</summary>
    public AnimationState this[int index] => mStates[index];

    public int GetClipCount() => mStates.Count;

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Adds a state for <paramref name="clip"/> under <paramref name="newName"/>, replacing a state of that name.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        mStates.RemoveAll(s => s.Name == newName);
        Add(new AnimationState(clip, newName));
    }

    /// <summary>Removes the state of that name.</summary>
    public void RemoveClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (mStates.RemoveAll(s => s.Name == name) > 0)
        {
            Unbind();
        }
    }

    /// <summary>Removes every state of the clip; it stops being the default clip.</summary>
    public void RemoveClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (mClip == clip)
        {
            mClip = null;
        }
        if (mStates.RemoveAll(s => s.Clip == clip) > 0)
        {
            Unbind();
        }
    }

    /// <summary>Whether any state plays (a state fading out still plays).</summary>
    public bool IsPlaying()
    {
        foreach (var state in mStates)
        {
            if (state.Enabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the state of that name plays.</summary>
    public bool IsPlaying(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays <see cref="Clip"/>; false (and a warning) without one.</summary>
    public bool Play()
    {
        if (mClip is not null && StateOf(mClip) is { } state)
        {
            return Play(state);
        }
        Debug.LogWarning($"{TAG} '{Name}': Play: there is no default clip to play.", this);
        return false;
    }

    /// <summary>
    /// Plays the state at full weight and stops every other. A state that plays already goes on from
    /// where it is; another starts from its beginning. False (and a warning) when there is no such state.
    /// </summary>
    public bool Play(string animation) => Find(nameof(Play), animation) is { } state && Play(state);

    /// <summary>
    /// Fades the state in to full weight over <paramref name="fadeLength"/> seconds while every other
    /// state fades out and stops when it reaches weight 0. A state that does not play starts from its beginning.
    /// </summary>
    public void CrossFade(string animation, float fadeLength = DEFAULT_FADE)
    {
        if (Find(nameof(CrossFade), animation) is not { } target)
        {
            return;
        }
        if (NotNegative(fadeLength) == 0f)
        {
            Play(target);
            return;
        }
        target.Begin(target.Enabled ? target.Weight : 0f);
        target.FadeTo(1f, fadeLength, stopWhenFaded: false);
        foreach (var state in mStates)
        {
            if (state != target && state.Enabled)
            {
                state.FadeTo(0f, fadeLength, stopWhenFaded: true);
            }
        }
    }

    /// <summary>Fades one state's weight to <paramref name="targetWeight"/> over <paramref name="fadeLength"/> seconds, leaving the others alone.</summary>
    public void Blend(string animation, float targetWeight = 1f, float fadeLength = DEFAULT_FADE)
    {
        if (!float.IsFinite(targetWeight) || targetWeight < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(targetWeight), targetWeight, "A state's weight is a finite number from 0 up.");
        }
        if (Find(nameof(Blend), animation) is not { } state)
        {
            return;
        }
        var fade = NotNegative(fadeLength);
        state.Begin(state.Enabled ? state.Weight : 0f);
        if (fade == 0f)
        {
            state.Weight = targetWeight;
            return;
        }
        state.FadeTo(targetWeight, fade, stopWhenFaded: false);
    }

    /// <summary>Stops every state and rewinds it; the members keep the pose they were given last.</summary>
    public void Stop()
    {
        foreach (var state in mStates)
        {
            state.Halt();
        }
    }

    /// <summary>Stops the state of that name and rewinds it.</summary>
    public void Stop(string name) => Find(nameof(Stop), name)?.Halt();

    /// <summary>Puts every state back to its beginning without stopping it.</summary>
    public void Rewind()
    {
        foreach (var state in mStates)
        {
            state.Time = 0f;
        }
    }

    public void Rewind(string name)
    {
        if (Find(nameof(Rewind), name) is { } state)
        {
            state.Time = 0f;
        }
    }

    /// <summary>Writes the pose of the playing states at their current times now, without advancing them.</summary>
    public void Sample()
    {
        if (IsAlive && EnsureBound())
        {
            WritePose();
        }
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and writes the pose, also when disabled.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "An animation advances by a finite time.");
        }
        if (IsAlive)
        {
            Advance(deltaTime);
        }
    }

    bool Play(AnimationState target)
    {
        foreach (var state in mStates)
        {
            if (state != target)
            {
                state.Halt();
            }
        }
        target.Begin(1f);
        return true;
    }

    AnimationState? Find(string operation, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var state = this[name];
        if (state is null)
        {
            Debug.LogWarning($"{TAG} '{Name}': {operation}: there is no animation state '{name}'.", this);
        }
        return state;
    }

    AnimationState? StateOf(AnimationClip clip) => mStates.Find(s => s.Clip == clip);

    void Add(AnimationState state)
    {
        mStates.Add(state);
        Unbind();
    }

    static float NotNegative(float fadeLength) =>
        fadeLength >= 0f && float.IsFinite(fadeLength) ? fadeLength : throw new ArgumentOutOfRangeException(nameof(fadeLength), fadeLength, "A fade lasts zero or more seconds.");

    int IFrameAnimated.RunnerSlot
    {
        get => mRunnerSlot;
        set => mRunnerSlot = value;
    }

    void IFrameAnimated.Advance(float deltaTime, float unscaledDeltaTime) => Advance(deltaTime);

    protected internal override void OnEnable() => EngineLoop.Current?.Animators.Add(this);

    protected internal override void Start()
    {
        if (PlayAutomatically && mClip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => EngineLoop.Current?.Animators.Remove(this);

    protected internal override void OnDestroy() => Unbind();

    /// <summary>A copy made by instantiation gets its own states and binds on its own.</summary>
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mStates = mStates.ConvertAll(s => s.Copy());
        mPose = null;
        mRunnerSlot = -1;
    }
}
