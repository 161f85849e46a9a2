/*
 * Supplies the Vector3 arithmetic for Tweener<Vector3>; Interpolate does not clamp t, so from zero
 * to (10, 20, 30) a t of 1.2 gives (12, 24, 36).
 */
using System.Numerics;

namespace Engine.Tweening;

sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : Tweener<Vector3>(getter, setter, endValue, duration)
{
    private protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    private protected override Vector3 Add(Vector3 value, Vector3 offset) => value + offset;

    private protected override float Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);
}
