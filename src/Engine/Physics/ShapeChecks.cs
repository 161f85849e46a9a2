/*
 * Screens collider placements and dimensions before a shape is built from them, returning null for
 * a usable value and otherwise a sentence naming the component and the bad value. The checks keep
 * no state and neither log nor throw, so the caller must act on the text. With planar set, z scale
 * and z size are ignored.
 */
using System.Numerics;

namespace Engine;

/// <summary>The reasons a collider's shape cannot be built, worded for the one log line that reports it.</summary>
internal static class ShapeChecks
{
    /// <summary>Why the collider's placement is unusable (a position that is not a number, a zero scale), or null.</summary>
    public static string? Placement(Behaviour collider, in Matrix4x4 matrix, Vector3 center, bool planar)
    {
        var position = Vector3.Transform(center, matrix);
        // Position z must be finite even when planar.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return $"{Describe(collider)} is left out: its position {position} is not a finite number.";
        }
        // Row lengths are the axis scales; Shape3D.Box divides by them, so zero would give NaN
        // axes. Mirroring passes: a scale of -2 has length 2.
        var x = new Vector3(matrix.M11, matrix.M12, matrix.M13).Length();
        var y = new Vector3(matrix.M21, matrix.M22, matrix.M23).Length();
        var z = new Vector3(matrix.M31, matrix.M32, matrix.M33).Length();
        if (!IsPositive(x) || !IsPositive(y) || (!planar && !IsPositive(z)))
        {
            return $"{Describe(collider)} is left out: its scale {collider.Transform.LossyScale} flattens it to nothing.";
        }
        return null;
    }

    public static string? Size(Behaviour collider, string field, Vector3 size, bool planar) =>
        IsPositive(size.X) && IsPositive(size.Y) && (planar || IsPositive(size.Z))
            ? null
            : $"{Describe(collider)} is left out: its {field} {(planar ? new Vector2(size.X, size.Y).ToString() : size.ToString())} is not positive.";

    public static string? Radius(Behaviour collider, float radius) =>
        IsPositive(radius) ? null : $"{Describe(collider)} is left out: its radius {radius} is not positive.";

    /// <summary>
    /// Zero passes here, unlike in the size and radius checks.
    /// </summary>
    public static string? Length(Behaviour collider, string field, float length) =>
        length >= 0f && float.IsFinite(length) ? null : $"{Describe(collider)} is left out: its {field} {length} is negative or not a number.";

    /// <summary>
    /// NaN fails the comparison; positive infinity passes it and needs the second test.
    /// </summary>
    static bool IsPositive(float value) => value > 0f && float.IsFinite(value);

    static string Describe(Behaviour collider) => $"{collider.GetType().Name} on '{collider.Name}'";
}
