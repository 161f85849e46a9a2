using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// A number on the text of its object that counts from one value to another over time. Hidden while
/// counting, it shows its final value at once.
/// </summary>
public class NumberScrollEffect : Behaviour
{
    float mNumber;
    float mTo;
    bool mIsDirty;
    Text? mText;
    Tweener<float>? mTweener;

    /// <summary>Formats the shown number; without one the number shows in the invariant culture with up to 7 significant digits.</summary>
    public Func<float, string>? Formator { get; set; }

    /// <summary>The value shown; setting another value refreshes the text after this frame's updates.</summary>
    public float Number
    {
        get => mNumber;
        set
        {
            if (mNumber != value)
            {
                mNumber = value;
                mIsDirty = true;
            }
        }
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, ending any count under way.</summary>
    public Tweener<float> Play(float from, float to, float duration)
    {
        mTweener?.Kill(false);
        mNumber = from;
        mTweener = Tweens.To(() => Number, value => Number = value, to, duration);
        mTo = to;
        return mTweener;
    }

    /// <summary>The text this effect writes to.</summary>
    protected virtual Text? FindText() => GetComponent<Text>();

    protected override void Awake() => mText = FindText();

    protected override void LateUpdate()
    {
        if (mIsDirty)
        {
            Refresh();
            mIsDirty = false;
        }
    }

    protected override void OnDisable()
    {
        if (mTweener is { IsPlaying: true } tweener)
        {
            mIsDirty = false;
            mNumber = mTo;
            tweener.Kill(false);
            Refresh();
        }
    }

    void Refresh()
    {
        if (mText is { IsAlive: true } text)
        {
            text.Content = Formator is { } formator ? formator(mNumber) : mNumber.ToString("G7", CultureInfo.InvariantCulture);
        }
    }
}
