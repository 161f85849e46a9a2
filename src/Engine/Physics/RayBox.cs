using System.Numerics;

namespace Engine;

/// <summary>The cheap ray test against a proxy's world box that comes before the exact one.</summary>
internal static class RayBox
{
    /// <summary>Whether the ray meets the box within <paramref name="maxDistance"/> (a ray from inside does).</summary>
    public static bool Meets(Vector3 origin, Vector3 direction, float maxDistance, Vector3 min, Vector3 max, int dimensions)
    {
        var enter = 0f;
        var leave = maxDistance;
        for (var i = 0; i < dimensions; i++)
        {
            if (MathF.Abs(direction[i]) < 1e-12f)
            {
                if (origin[i] < min[i] || origin[i] > max[i])
                {
                    return false;
                }
                continue;
            }
            var near = (min[i] - origin[i]) / direction[i];
            var far = (max[i] - origin[i]) / direction[i];
            if (near > far)
            {
                (near, far) = (far, near);
            }
            enter = MathF.Max(enter, near);
            leave = MathF.Min(leave, far);
            if (enter > leave)
            {
                return false;
            }
        }
        return true;
    }
}
