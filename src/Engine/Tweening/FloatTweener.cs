/*
 * Gives Tweener<float> its arithmetic; t is not clamped, so 0 to 10 at 1.1 gives 11, and the
 * absolute distance keeps speed-based durations non-negative.
 */
namespace Engine.Tweening;

sealed class FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration)
    : Tweener<float>(getter, setter, endValue, duration)
{
    private protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;

    private protected override float Add(float value, float offset) => value + offset;

    private protected override float Distance(float from, float to) => MathF.Abs(to - from);
}
