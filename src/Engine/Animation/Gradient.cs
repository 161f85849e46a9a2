/*
 * Turns a time into a colour by searching two sorted key arrays, one for colour and one for alpha.
 * Both key setters go through SetKeys, which copies and sorts, and the forward searches rely on
 * that order. Evaluate limits the time, runs the two searches under the same Mode and joins their
 * results.
 */
namespace Engine;

/// <summary>
/// Colours over a time of 0..1: colour keys and alpha keys, kept apart so either can change alone.
/// Without keys a gradient is opaque white.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] mColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    GradientAlphaKey[] mAlphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>The colour keys in time order (a copy).</summary>
    public GradientColorKey[] ColorKeys
    {
        get => [.. mColorKeys];
        set => SetKeys(value, mAlphaKeys);
    }

    /// <summary>The alpha keys in time order (a copy).</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => [.. mAlphaKeys];
        set => SetKeys(mColorKeys, value);
    }

    /// <summary>
    /// Copies before sorting, so the caller's arrays keep their order and later changes to them
    /// have no effect here. Empty arrays are accepted; a null one throws before either field
    /// changes. Keys with equal times may land in either order, since Array.Sort is not stable.
    /// </summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        mColorKeys = [.. colorKeys];
        mAlphaKeys = [.. alphaKeys];
        Array.Sort(mColorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(mAlphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The colour at <paramref name="time"/>, clamped to 0..1.</summary>
    public Color Evaluate(float time)
    {
        // NaN needs its own case because Math.Clamp would pass it through.
        time = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var color = EvaluateColor(time);
        color.A = EvaluateAlpha(time);
        return color;
    }

    Color EvaluateColor(float time)
    {
        var keys = mColorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }
        // Finds the first key at or after the time. With keys at 0, 0.5 and 1, time 0.25 stops at
        // next = 1; Blend then mixes keys 0 and 1 half and half, while Fixed returns key 1.
        var next = 0;
        while (next < keys.Length && keys[next].Time < time)
        {
            next++;
        }
        if (next == 0)
        {
            return keys[0].Color;
        }
        if (next == keys.Length)
        {
            return keys[^1].Color;
        }
        var from = keys[next - 1];
        var to = keys[next];
        if (Mode == GradientMode.Fixed)
        {
            return to.Color;
        }
        var t = Fraction(from.Time, to.Time, time);
        return Color.Lerp(from.Color, to.Color, t);
    }

    float EvaluateAlpha(float time)
    {
        var keys = mAlphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }
        var next = 0;
        while (next < keys.Length && keys[next].Time < time)
        {
            next++;
        }
        if (next == 0)
        {
            return keys[0].Alpha;
        }
        if (next == keys.Length)
        {
            return keys[^1].Alpha;
        }
        var from = keys[next - 1];
        var to = keys[next];
        if (Mode == GradientMode.Fixed)
        {
            return to.Alpha;
        }
        return from.Alpha + (to.Alpha - from.Alpha) * Fraction(from.Time, to.Time, time);
    }

    /// <summary>
    /// An empty span counts as finished, which avoids dividing by zero.
    /// </summary>
    static float Fraction(float start, float end, float time) => end > start ? (time - start) / (end - start) : 1f;
}
