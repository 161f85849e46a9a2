using System.Numerics;

namespace Engine;

/// <summary>A 2D collider's shape in the world's x-y plane: a circle, or a box with its two unit axes and half sizes along them.</summary>
internal struct Shape2D
{
    public ShapeKind Kind;
    public Vector2 Center;
    public float Radius;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public Vector2 HalfSize;

    /// <summary>The ends of a capsule's segment.</summary>
    public Vector2 SegmentA;
    public Vector2 SegmentB;

    /// <summary>The world z of the collider, where a 3D ray (the pointer's) meets its plane.</summary>
    public float Z;

    public static Shape2D Circle(Vector2 center, float radius) => new() { Kind = ShapeKind.Sphere, Center = center, Radius = radius };

    public static Shape2D Capsule(Vector2 a, Vector2 b, float radius, float z) =>
        new() { Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, SegmentA = a, SegmentB = b, Radius = radius, Z = z };

    /// <summary>A box turned by <paramref name="angle"/> degrees counter-clockwise.</summary>
    public static Shape2D Box(Vector2 center, Vector2 halfSize, float angle)
    {
        var radians = angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        return new Shape2D { Kind = ShapeKind.Box, Center = center, HalfSize = halfSize, AxisX = new Vector2(cos, sin), AxisY = new Vector2(-sin, cos) };
    }

    /// <summary>A box from a local offset and size under a transform matrix.</summary>
    public static Shape2D Box(in Matrix4x4 matrix, Vector2 offset, Vector2 size)
    {
        var x = new Vector2(matrix.M11, matrix.M12);
        var y = new Vector2(matrix.M21, matrix.M22);
        var scale = new Vector2(x.Length(), y.Length());
        var center = Vector3.Transform(new Vector3(offset, 0f), matrix);
        return new Shape2D
        {
            Kind = ShapeKind.Box,
            Center = new Vector2(center.X, center.Y),
            Z = center.Z,
            HalfSize = size * scale * 0.5f,
            AxisX = x / scale.X,
            AxisY = y / scale.Y,
        };
    }

    public static Shape2D Circle(in Matrix4x4 matrix, Vector2 offset, float radius)
    {
        var center = Vector3.Transform(new Vector3(offset, 0f), matrix);
        var scale = MathF.Max(new Vector2(matrix.M11, matrix.M12).Length(), new Vector2(matrix.M21, matrix.M22).Length());
        return new Shape2D { Kind = ShapeKind.Sphere, Center = new Vector2(center.X, center.Y), Z = center.Z, Radius = radius * scale };
    }

    public readonly Vector2 Extents => Kind switch
    {
        ShapeKind.Sphere => new Vector2(Radius),
        ShapeKind.Capsule => Vector2.Abs(SegmentB - SegmentA) * 0.5f + new Vector2(Radius),
        _ => Vector2.Abs(AxisX) * HalfSize.X + Vector2.Abs(AxisY) * HalfSize.Y,
    };

    /// <summary>The point of the shape's core nearest to a point: the box itself (the point when inside), a capsule's segment, a circle's centre.</summary>
    public readonly Vector2 ClosestPoint(Vector2 point) => Kind switch
    {
        ShapeKind.Sphere => Center,
        ShapeKind.Capsule => OnSegment(SegmentA, SegmentB, point),
        _ => FromLocal(Vector2.Clamp(ToLocal(point), -HalfSize, HalfSize)),
    };

    public static Vector2 OnSegment(Vector2 a, Vector2 b, Vector2 point)
    {
        var d = b - a;
        var lengthSquared = d.LengthSquared();
        return lengthSquared > 0f ? a + d * Math.Clamp(Vector2.Dot(point - a, d) / lengthSquared, 0f, 1f) : a;
    }

    public readonly Vector2 Axis(int index) => index == 0 ? AxisX : AxisY;

    public readonly Vector2 ToLocal(Vector2 point)
    {
        var d = point - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    public readonly Vector2 FromLocal(Vector2 local) => Center + AxisX * local.X + AxisY * local.Y;

    public readonly float ProjectedRadius(Vector2 direction) =>
        HalfSize.X * MathF.Abs(Vector2.Dot(AxisX, direction)) + HalfSize.Y * MathF.Abs(Vector2.Dot(AxisY, direction));

    public readonly Vector2 Support(Vector2 direction) => FromLocal(new Vector2(
        Vector2.Dot(AxisX, direction) >= 0f ? HalfSize.X : -HalfSize.X,
        Vector2.Dot(AxisY, direction) >= 0f ? HalfSize.Y : -HalfSize.Y));

    public readonly Vector2 Corner(int index) => FromLocal(new Vector2(
        (index & 1) == 0 ? -HalfSize.X : HalfSize.X,
        (index & 2) == 0 ? -HalfSize.Y : HalfSize.Y));

    /// <summary>Whether a point lies in the shape (or within <paramref name="tolerance"/> of it).</summary>
    public readonly bool Contains(Vector2 point, float tolerance)
    {
        if (Kind != ShapeKind.Box)
        {
            var reach = Radius + tolerance;
            return Vector2.DistanceSquared(point, ClosestPoint(point)) <= reach * reach;
        }
        var local = ToLocal(point);
        return MathF.Abs(local.X) <= HalfSize.X + tolerance && MathF.Abs(local.Y) <= HalfSize.Y + tolerance;
    }
}
