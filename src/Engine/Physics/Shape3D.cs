using System.Numerics;

namespace Engine;

internal enum ShapeKind : byte
{
    Sphere,
    Box,

    /// <summary>All points within the radius of a segment.</summary>
    Capsule,
}

/// <summary>A collider's shape in world space: a sphere, or a box with its three unit axes and half sizes along them.</summary>
internal struct Shape3D
{
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfSize;

    /// <summary>The ends of a capsule's segment.</summary>
    public Vector3 SegmentA;
    public Vector3 SegmentB;

    public static Shape3D Sphere(Vector3 center, float radius) => new() { Kind = ShapeKind.Sphere, Center = center, Radius = radius };

    public static Shape3D Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, SegmentA = a, SegmentB = b, Radius = radius };

    public static Shape3D Box(Vector3 center, Vector3 halfSize, Quaternion orientation) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        HalfSize = halfSize,
        AxisX = Vector3.Transform(Vector3.UnitX, orientation),
        AxisY = Vector3.Transform(Vector3.UnitY, orientation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, orientation),
    };

    /// <summary>A box from a local centre and size under a transform matrix (scale and rotation taken from its rows).</summary>
    public static Shape3D Box(in Matrix4x4 matrix, Vector3 center, Vector3 size)
    {
        var x = new Vector3(matrix.M11, matrix.M12, matrix.M13);
        var y = new Vector3(matrix.M21, matrix.M22, matrix.M23);
        var z = new Vector3(matrix.M31, matrix.M32, matrix.M33);
        var scale = new Vector3(x.Length(), y.Length(), z.Length());
        return new Shape3D
        {
            Kind = ShapeKind.Box,
            Center = Vector3.Transform(center, matrix),
            HalfSize = size * scale * 0.5f,
            AxisX = x / scale.X,
            AxisY = y / scale.Y,
            AxisZ = z / scale.Z,
        };
    }

    /// <summary>The largest stretch a transform matrix gives any direction (how a sphere's radius scales).</summary>
    public static float MaxScale(in Matrix4x4 matrix) => MathF.Max(
        new Vector3(matrix.M11, matrix.M12, matrix.M13).Length(),
        MathF.Max(new Vector3(matrix.M21, matrix.M22, matrix.M23).Length(), new Vector3(matrix.M31, matrix.M32, matrix.M33).Length()));

    public readonly Vector3 Extents => Kind switch
    {
        ShapeKind.Sphere => new Vector3(Radius),
        ShapeKind.Capsule => Vector3.Abs(SegmentB - SegmentA) * 0.5f + new Vector3(Radius),
        _ => Vector3.Abs(AxisX) * HalfSize.X + Vector3.Abs(AxisY) * HalfSize.Y + Vector3.Abs(AxisZ) * HalfSize.Z,
    };

    public readonly Vector3 Axis(int index) => index switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    /// <summary>A point in the box's own frame (along its axes, from its centre).</summary>
    public readonly Vector3 ToLocal(Vector3 point)
    {
        var d = point - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromLocal(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>Half the box's width along a unit direction.</summary>
    public readonly float ProjectedRadius(Vector3 direction) =>
        HalfSize.X * MathF.Abs(Vector3.Dot(AxisX, direction))
        + HalfSize.Y * MathF.Abs(Vector3.Dot(AxisY, direction))
        + HalfSize.Z * MathF.Abs(Vector3.Dot(AxisZ, direction));

    /// <summary>The corner of the box farthest along a direction.</summary>
    public readonly Vector3 Support(Vector3 direction) => FromLocal(new Vector3(
        Vector3.Dot(AxisX, direction) >= 0f ? HalfSize.X : -HalfSize.X,
        Vector3.Dot(AxisY, direction) >= 0f ? HalfSize.Y : -HalfSize.Y,
        Vector3.Dot(AxisZ, direction) >= 0f ? HalfSize.Z : -HalfSize.Z));

    public readonly Vector3 Corner(int index) => FromLocal(new Vector3(
        (index & 1) == 0 ? -HalfSize.X : HalfSize.X,
        (index & 2) == 0 ? -HalfSize.Y : HalfSize.Y,
        (index & 4) == 0 ? -HalfSize.Z : HalfSize.Z));

    public readonly bool Contains(Vector3 point, float tolerance)
    {
        var local = ToLocal(point);
        return MathF.Abs(local.X) <= HalfSize.X + tolerance && MathF.Abs(local.Y) <= HalfSize.Y + tolerance && MathF.Abs(local.Z) <= HalfSize.Z + tolerance;
    }

    /// <summary>The point of the shape's core nearest to a point: the box itself (the point when inside), a capsule's segment, a sphere's centre.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Kind switch
    {
        ShapeKind.Sphere => Center,
        ShapeKind.Capsule => OnSegment(SegmentA, SegmentB, point),
        _ => FromLocal(Vector3.Clamp(ToLocal(point), -HalfSize, HalfSize)),
    };

    public static Vector3 OnSegment(Vector3 a, Vector3 b, Vector3 point)
    {
        var d = b - a;
        var lengthSquared = d.LengthSquared();
        return lengthSquared > 0f ? a + d * Math.Clamp(Vector3.Dot(point - a, d) / lengthSquared, 0f, 1f) : a;
    }
}
