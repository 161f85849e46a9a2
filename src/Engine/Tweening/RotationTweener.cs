using System.Numerics;

namespace Engine.Tweening;

/// <summary>Turns along the shortest arc; a relative end value is a further turn after the start rotation.</summary>
sealed class RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    : Tweener<Quaternion>(getter, setter, endValue, duration)
{
    private protected override Quaternion Interpolate(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);

    private protected override Quaternion Add(Quaternion value, Quaternion offset) => Quaternion.Normalize(value * offset);

    /// <summary>The angle between the two rotations in degrees, so a speed is degrees per second.</summary>
    private protected override float Distance(Quaternion from, Quaternion to)
    {
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to))), 0f, 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
