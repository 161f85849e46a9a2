namespace Engine.Tweening;

/// <summary>
/// One running animation: a delay, then one or more loops of <see cref="Duration"/> seconds whose
/// progress goes through an easing. Tweens start playing when created and are advanced by the frame
/// loop after the per-frame hooks; a finished tween is killed. The setters return the tween so they chain.
/// </summary>
public abstract class Tween
{
    float mDelay;
    float mDelayElapsed;
    float mElapsed;
    int mLoops = 1;
    int mLastLoop;
    bool mIsStarted;
    bool mIsPaused;
    bool mIsKilled;
    bool mIsComplete;
    Action? mOnComplete;
    Action? mOnUpdate;
    Action? mOnKill;

    private protected Tween(Ease ease) => Ease = ease;

    public Ease Ease { get; private set; }

    /// <summary>The group this tween belongs to, for killing or pausing groups at once.</summary>
    public object? Id { get; private set; }

    /// <summary>The object the tween animates; a destroyed engine object kills the tween.</summary>
    public object? Target { get; private set; }

    public float Delay => mDelay;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops => mLoops;

    public LoopType LoopType { get; private set; }

    public bool IsRelative { get; private set; }

    public bool IsSpeedBased { get; private set; }

    /// <summary>Advanced by real (unscaled) time instead of scaled game time.</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>Seconds of one loop; for a speed-based tween the speed until it starts, then the duration it computed.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => mElapsed;

    public int CompletedLoops { get; private set; }

    /// <summary>False once the tween was killed or finished.</summary>
    public bool IsActive => !mIsKilled;

    public bool IsComplete => mIsComplete;

    public bool IsPlaying => !mIsKilled && !mIsPaused && !mIsComplete;

    internal bool IsStarted => mIsStarted;

    /// <summary>The sequence that drives this tween, if any.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>Loops a sequence can place: a tween looping for ever inside a sequence plays once.</summary>
    internal int PlacedLoops => mLoops < 0 ? 1 : mLoops;

    /// <summary>The time this tween takes inside a sequence: its delay and all its loops.</summary>
    internal float Span => mDelay + Duration * PlacedLoops;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        ThrowIfNotTime(seconds, nameof(seconds));
        mDelay = seconds;
        return this;
    }

    /// <summary>Sets the number of loops (-1 for ever) and how each new loop begins.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are -1 (for ever) or at least 1.");
        }
        mLoops = loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tween SetRelative(bool isRelative = true)
    {
        IsRelative = isRelative;
        return this;
    }

    /// <summary>The duration given is a speed in units per second; the duration follows from the distance at start.</summary>
    public Tween SetSpeedBased(bool isSpeedBased = true)
    {
        IsSpeedBased = isSpeedBased;
        return this;
    }

    public Tween SetUpdate(bool isIndependentUpdate)
    {
        IsIndependentUpdate = isIndependentUpdate;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        mOnComplete = action;
        return this;
    }

    /// <summary>Called every time the tween has applied a new value.</summary>
    public Tween OnUpdate(Action? action)
    {
        mOnUpdate = action;
        return this;
    }

    public Tween OnKill(Action? action)
    {
        mOnKill = action;
        return this;
    }

    public void Pause() => mIsPaused = true;

    public void Play() => mIsPaused = false;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (and completes).</summary>
    public void Kill(bool complete = false)
    {
        if (mIsKilled)
        {
            return;
        }
        if (Parent is not null)
        {
            Debug.LogWarning("[Tween] A tween inside a sequence is killed with its sequence, not on its own.");
            return;
        }
        try
        {
            if (complete && !mIsComplete)
            {
                Complete();
            }
        }
        finally
        {
            MarkKilled();
        }
    }

    /// <summary>Jumps to the end (the end of the current loop when looping for ever), applies it and completes.</summary>
    public void Complete()
    {
        if (mIsKilled || mIsComplete || Parent is not null)
        {
            return;
        }
        mDelayElapsed = mDelay;
        EnsureStarted();
        if (mLoops < 0)
        {
            var loop = Duration > 0 ? (int)(mElapsed / Duration) : 0;
            ApplyProgress(loop, 1f);
            mOnUpdate?.Invoke();
            Finish();
            MarkKilled();
            return;
        }
        Seek(Duration * mLoops, mLoops);
    }

    /// <summary>Advances by one frame's time; called by the frame loop for tweens outside sequences.</summary>
    internal void Advance(float deltaTime)
    {
        if (!IsPlaying)
        {
            return;
        }
        if (mDelayElapsed < mDelay)
        {
            mDelayElapsed += deltaTime;
            if (mDelayElapsed < mDelay)
            {
                return;
            }
            deltaTime = mDelayElapsed - mDelay;
            mDelayElapsed = mDelay;
        }
        EnsureStarted();
        Seek(mElapsed + deltaTime, mLoops);
    }

    /// <summary>Places the tween at a time of its parent sequence measured from where the tween was inserted.</summary>
    internal void SeekInSequence(float localTime)
    {
        if (mIsKilled || Target is EngineObject { IsAlive: false })
        {
            return;
        }
        var time = localTime - mDelay;
        if (time < 0f)
        {
            if (!mIsStarted)
            {
                return;
            }
            time = 0f;
        }
        var full = Duration * PlacedLoops;
        time = Math.Min(time, full);
        if (mIsStarted && time == mElapsed)
        {
            return;
        }
        EnsureStarted();
        if (time < full)
        {
            mIsComplete = false;
        }
        Seek(time, PlacedLoops);
    }

    void EnsureStarted()
    {
        if (mIsStarted)
        {
            return;
        }
        mIsStarted = true;
        Startup();
    }

    /// <summary>Applies the value at <paramref name="elapsed"/> seconds after the delay and raises the callbacks.</summary>
    void Seek(float elapsed, int loops)
    {
        var full = loops < 0 ? float.PositiveInfinity : Duration * loops;
        var done = Duration <= 0f || elapsed >= full;
        mElapsed = done && loops >= 0 ? full : elapsed;
        int loop;
        float progress;
        if (done)
        {
            loop = Math.Max(0, loops - 1);
            progress = 1f;
        }
        else
        {
            loop = (int)(mElapsed / Duration);
            progress = (mElapsed - loop * Duration) / Duration;
        }
        CompletedLoops = done ? Math.Max(loops, 1) : loop;
        ApplyProgress(loop, progress);
        mOnUpdate?.Invoke();
        if (done && !mIsComplete)
        {
            mIsComplete = true;
            mOnComplete?.Invoke();
            if (Parent is null)
            {
                MarkKilled();
            }
        }
    }

    void ApplyProgress(int loop, float progress)
    {
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
        {
            progress = 1f - progress;
        }
        Apply(Easing.Evaluate(Ease, progress), loop, mLastLoop);
        mLastLoop = loop;
    }

    void Finish()
    {
        if (!mIsComplete)
        {
            mIsComplete = true;
            mOnComplete?.Invoke();
        }
    }

    internal void MarkKilled()
    {
        if (mIsKilled)
        {
            return;
        }
        mIsKilled = true;
        OnKilled();
        mOnKill?.Invoke();
    }

    /// <summary>Captures the start values when the tween first plays (after its delay).</summary>
    private protected abstract void Startup();

    /// <summary>Applies the eased progress of loop <paramref name="loop"/> (the loop applied before is <paramref name="previousLoop"/>).</summary>
    private protected abstract void Apply(float easedProgress, int loop, int previousLoop);

    private protected virtual void OnKilled()
    {
    }

    private protected static void ThrowIfNotTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "A time in seconds must be finite and not negative.");
        }
    }
}
