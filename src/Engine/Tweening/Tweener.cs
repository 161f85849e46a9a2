namespace Engine.Tweening;

/// <summary>
/// A tween of one value read through a getter and written through a setter. The start value is read
/// when the tween first plays; a relative end value is added to it then.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    readonly Func<T> mGetter;
    readonly Action<T> mSetter;
    readonly T mEndSetting;

    private protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(Tweens.DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ThrowIfNotTime(duration, nameof(duration));
        mGetter = getter;
        mSetter = setter;
        mEndSetting = endValue;
        EndValue = endValue;
        Duration = duration;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    private protected override void Startup()
    {
        StartValue = mGetter();
        EndValue = IsRelative ? Add(StartValue, mEndSetting) : mEndSetting;
        if (IsSpeedBased && Parent is null)
        {
            var speed = Duration;
            Duration = speed > 0f ? Distance(StartValue, EndValue) / speed : 0f;
        }
    }

    private protected override void Apply(float easedProgress, int loop, int previousLoop) =>
        mSetter(Interpolate(StartValue, EndValue, easedProgress));

    private protected abstract T Interpolate(T from, T to, float t);

    private protected abstract T Add(T value, T offset);

    private protected abstract float Distance(T from, T to);
}
