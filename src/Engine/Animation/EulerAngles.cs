/*
 * Converts between degree vectors (X pitch, Y yaw, Z roll) and quaternions; FromQuaternion does
 * not normalize, so it needs a unit quaternion to give correct angles.
 */
using System.Numerics;

namespace Engine;

/// <summary>Euler angles in degrees, applied about z, then x, then y (roll, pitch, yaw).</summary>
internal static class EulerAngles
{
    const float TO_RADIANS = MathF.PI / 180f;
    const float TO_DEGREES = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * TO_RADIANS, degrees.X * TO_RADIANS, degrees.Z * TO_RADIANS);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Rounding can push the sine slightly past 1, where Asin would return NaN.
        var sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch, yaw, roll) * TO_DEGREES;
    }
}
