/*
 * Gives Tweener<Color> its arithmetic: an unclamped blend, so back and elastic easings can pass
 * the end colour, and a four-component distance for speed-based durations.
 */
using System.Numerics;

namespace Engine.Tweening;

sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : Tweener<Color>(getter, setter, endValue, duration)
{
    private protected override Color Interpolate(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    private protected override Color Add(Color value, Color offset) => value + offset;

    private protected override float Distance(Color from, Color to) => Vector4.Distance(from, to);
}
