/*
 * Supplies the Vector2 arithmetic for Tweener<Vector2>; Interpolate does not clamp t, so from (0,
 * 0) to (10, 20) a t of 1.2 gives (12, 24).
 */
using System.Numerics;

namespace Engine.Tweening;

sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : Tweener<Vector2>(getter, setter, endValue, duration)
{
    private protected override Vector2 Interpolate(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

    private protected override Vector2 Add(Vector2 value, Vector2 offset) => value + offset;

    private protected override float Distance(Vector2 from, Vector2 to) => Vector2.Distance(from, to);
}
