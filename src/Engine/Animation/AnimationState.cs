namespace Engine;

/// <summary>
/// One clip of an <see cref="Animation"/> under its name, with its playback: time, speed, weight, whether
/// it plays, and how it wraps. Scripts get it by name from the animation (<c>animation["walk"]</c>).
/// </summary>
public sealed class AnimationState
{
    float mSpeed = 1f;
    float mWeight;
    float mTime;

    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds of one play at speed 1: the clip's length.</summary>
    public float Length => Clip.Length;

    /// <summary>Seconds into the state; it grows past the length while the state loops.</summary>
    public float Time
    {
        get => mTime;
        set
        {
            mTime = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state's time is a finite number.");
            AtStart = true;
        }
    }

    /// <summary>The time as a share of the length (1 at the end of the first play); 0 for an empty clip.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? mTime / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Multiplies the passing time; a negative speed plays backwards.</summary>
    public float Speed
    {
        get => mSpeed;
        set => mSpeed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state's speed is a finite number.");
    }

    /// <summary>The state's share of the pose where it blends with others (from 0 up); <see cref="Animation.Play(string)"/> sets 1.</summary>
    public float Weight
    {
        get => mWeight;
        set
        {
            mWeight = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state's weight is a finite number from 0 up.");
            Fading = false;
        }
    }

    /// <summary>Whether the state plays: advances and takes part in the pose.</summary>
    public bool Enabled { get; set; }

    /// <summary><see cref="WrapMode.Default"/> takes the animation's, else the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>The clip's events at the state's current time are still due (it has not advanced since it started or was moved).</summary>
    internal bool AtStart { get; set; } = true;

    internal BoundClip Bound { get; set; } = BoundClip.None;

    internal bool Fading { get; private set; }

    internal float FadeTarget { get; private set; }

    internal float FadeRate { get; private set; }

    /// <summary>The fade stops the state when it reaches weight 0 (a cross-fade's way out).</summary>
    internal bool StopWhenFaded { get; private set; }

    /// <summary>Moves the weight to <paramref name="target"/> in <paramref name="seconds"/> of the state's advance.</summary>
    internal void FadeTo(float target, float seconds, bool stopWhenFaded)
    {
        FadeTarget = target;
        FadeRate = MathF.Abs(target - mWeight) / seconds;
        StopWhenFaded = stopWhenFaded;
        Fading = true;
    }

    /// <summary>Advances a fade in progress; true when the state faded out and should stop.</summary>
    internal bool AdvanceFade(float deltaTime)
    {
        if (!Fading)
        {
            return false;
        }
        var step = FadeRate * MathF.Abs(deltaTime);
        mWeight = mWeight < FadeTarget ? MathF.Min(FadeTarget, mWeight + step) : MathF.Max(FadeTarget, mWeight - step);
        if (mWeight != FadeTarget)
        {
            return false;
        }
        Fading = false;
        return StopWhenFaded && mWeight <= 0f;
    }

    /// <summary>Stops playing and rewinds; a stopped state has no weight.</summary>
    internal void Halt()
    {
        Enabled = false;
        mTime = 0f;
        mWeight = 0f;
        Fading = false;
        AtStart = true;
    }

    /// <summary>Starts playing from the beginning, unless it plays already.</summary>
    internal void Begin(float weight)
    {
        if (!Enabled)
        {
            Enabled = true;
            mTime = Speed < 0f ? Length : 0f;
            AtStart = true;
        }
        mWeight = weight;
        Fading = false;
    }

    /// <summary>The advance moved the time; the events at the new start are passed.</summary>
    internal void Moved(float time)
    {
        mTime = time;
        AtStart = false;
    }

    /// <summary>The same playback for another animation's copy (instantiation).</summary>
    internal AnimationState Copy() => new(Clip, Name)
    {
        mSpeed = mSpeed,
        mWeight = mWeight,
        mTime = mTime,
        Enabled = Enabled,
        WrapMode = WrapMode,
    };
}
