namespace Engine.Tweening;

/// <summary>
/// A tween made of tweens placed on one timeline: appended one after another, joined to the last
/// appended one, inserted at a time, with intervals between. Each placed tween reads its start value
/// when the timeline first reaches it, so tweens appended on the same property chain from each other.
/// Placed tweens are driven only by the sequence and die with it.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Placement> mItems = [];
    float mLastAppendStart;
    float mTime;

    internal Sequence() : base(Ease.Linear)
    {
    }

    /// <summary>Places the tween after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        mLastAppendStart = Duration;
        Place(Duration, tween);
        return this;
    }

    /// <summary>Places the tween at the start of the last appended one (or interval), so both play together.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Place(mLastAppendStart, tween);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        ThrowIfNotTime(atTime, nameof(atTime));
        Adopt(tween);
        Place(atTime, tween);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfNotTime(seconds, nameof(seconds));
        ThrowIfStarted();
        mLastAppendStart = Duration;
        Duration += seconds;
        return this;
    }

    void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (tween == this || tween.Parent is not null || tween.IsStarted || !tween.IsActive)
        {
            throw new ArgumentException("Only a new tween that is not in a sequence can be placed in one.", nameof(tween));
        }
        tween.Parent = this;
    }

    void ThrowIfStarted()
    {
        if (IsStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        }
    }

    void Place(float start, Tween tween)
    {
        mItems.Add(new Placement(start, tween));
        Duration = Math.Max(Duration, start + tween.Span);
    }

    private protected override void Startup()
    {
    }

    private protected override void Apply(float easedProgress, int loop, int previousLoop)
    {
        var time = easedProgress * Duration;
        if (loop != previousLoop)
        {
            // Finish the loop that ended first, so the placed tweens complete and rewind in order.
            var endOfPrevious = LoopType == LoopType.Yoyo && previousLoop % 2 == 1 ? 0f : Duration;
            MoveTo(endOfPrevious);
            if (LoopType == LoopType.Restart)
            {
                MoveTo(0f);
            }
        }
        MoveTo(time);
    }

    /// <summary>Moves the timeline, visiting placed tweens in order when going forwards and in reverse when going back.</summary>
    void MoveTo(float time)
    {
        if (time >= mTime)
        {
            for (var i = 0; i < mItems.Count; i++)
            {
                mItems[i].Tween.SeekInSequence(time - mItems[i].Start);
            }
        }
        else
        {
            for (var i = mItems.Count - 1; i >= 0; i--)
            {
                mItems[i].Tween.SeekInSequence(time - mItems[i].Start);
            }
        }
        mTime = time;
    }

    private protected override void OnKilled()
    {
        foreach (var item in mItems)
        {
            item.Tween.MarkKilled();
        }
    }

    readonly record struct Placement(float Start, Tween Tween);
}
