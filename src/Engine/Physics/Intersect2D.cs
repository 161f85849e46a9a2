using System.Numerics;

namespace Engine;

/// <summary>The exact tests between 2D shapes: circle and box pairs (separating axes for two boxes) and rays.</summary>
internal static class Intersect2D
{
    const float PARALLEL = 1e-6f;

    /// <summary>Whether the shapes touch (or are apart by at most <paramref name="offset"/>); the normal points from a to b.</summary>
    public static bool Collide(in Shape2D a, in Shape2D b, float offset, ref Manifold manifold)
    {
        // A capsule meets anything as the circle around the point of its segment nearest to the other shape.
        if (a.Kind == ShapeKind.Capsule)
        {
            return Collide(Shape2D.Circle(NearestOnSegment(a, b), a.Radius), b, offset, ref manifold);
        }
        if (b.Kind == ShapeKind.Capsule)
        {
            return Collide(a, Shape2D.Circle(NearestOnSegment(b, a), b.Radius), offset, ref manifold);
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            return Circles(a, b, offset, ref manifold);
        }
        if (a.Kind == ShapeKind.Sphere)
        {
            return CircleBox(a, b, offset, ref manifold);
        }
        if (b.Kind == ShapeKind.Sphere)
        {
            if (!CircleBox(b, a, offset, ref manifold))
            {
                return false;
            }
            manifold.Flip();
            return true;
        }
        return Boxes(a, b, offset, ref manifold);
    }

    /// <summary>The point of a capsule's segment nearest to another shape's core (the distance to a convex core is convex along the segment).</summary>
    static Vector2 NearestOnSegment(in Shape2D capsule, in Shape2D other) =>
        Vector2.Lerp(capsule.SegmentA, capsule.SegmentB, SegmentSearch.Lowest(new CoreDistance(capsule, other)));

    readonly struct CoreDistance(Shape2D capsule, Shape2D other) : ISegmentDistance
    {
        public float At(float fraction)
        {
            var point = Vector2.Lerp(capsule.SegmentA, capsule.SegmentB, fraction);
            return Vector2.Distance(other.ClosestPoint(point), point);
        }
    }

    static bool Circles(in Shape2D a, in Shape2D b, float offset, ref Manifold manifold)
    {
        var d = b.Center - a.Center;
        var distance = d.Length();
        var reach = a.Radius + b.Radius;
        if (distance > reach + offset)
        {
            return false;
        }
        var normal = distance > 0f ? d / distance : Vector2.UnitY;
        manifold.Normal = new Vector3(normal, 0f);
        manifold.Depth = reach - distance;
        manifold.Add(new Vector3(a.Center + normal * (a.Radius - manifold.Depth * 0.5f), 0f));
        return true;
    }

    /// <summary>Circle against box; the normal points from the circle into the box.</summary>
    static bool CircleBox(in Shape2D circle, in Shape2D box, float offset, ref Manifold manifold)
    {
        var local = box.ToLocal(circle.Center);
        var clamped = Vector2.Clamp(local, -box.HalfSize, box.HalfSize);
        if (clamped != local)
        {
            var closest = box.FromLocal(clamped);
            var d = closest - circle.Center;
            var distance = d.Length();
            if (distance > circle.Radius + offset)
            {
                return false;
            }
            manifold.Normal = new Vector3(d / distance, 0f);
            manifold.Depth = circle.Radius - distance;
            manifold.Add(new Vector3(closest, 0f));
            return true;
        }
        var roomX = box.HalfSize.X - MathF.Abs(local.X);
        var roomY = box.HalfSize.Y - MathF.Abs(local.Y);
        var (axis, room, side) = roomX <= roomY ? (box.AxisX, roomX, local.X) : (box.AxisY, roomY, local.Y);
        var outward = axis * (side >= 0f ? 1f : -1f);
        manifold.Normal = new Vector3(-outward, 0f);
        manifold.Depth = circle.Radius + room;
        manifold.Add(new Vector3(circle.Center + outward * room, 0f));
        return true;
    }

    /// <summary>Two boxes by their four separating axes; the contact points are the corners of each inside the other.</summary>
    static bool Boxes(in Shape2D a, in Shape2D b, float offset, ref Manifold manifold)
    {
        var d = b.Center - a.Center;
        var least = float.PositiveInfinity;
        var normal = Vector2.UnitY;
        for (var i = 0; i < 2; i++)
        {
            if (!TryAxis(a, b, d, a.Axis(i), offset, ref least, ref normal) || !TryAxis(a, b, d, b.Axis(i), offset, ref least, ref normal))
            {
                return false;
            }
        }
        manifold.Normal = new Vector3(normal, 0f);
        manifold.Depth = least;
        var tolerance = offset + 1e-4f;
        for (var corner = 0; corner < 4; corner++)
        {
            var point = a.Corner(corner);
            if (b.Contains(point, tolerance))
            {
                manifold.Add(new Vector3(point, 0f));
            }
        }
        for (var corner = 0; corner < 4; corner++)
        {
            var point = b.Corner(corner);
            if (a.Contains(point, tolerance))
            {
                manifold.Add(new Vector3(point, 0f));
            }
        }
        if (manifold.Count == 0)
        {
            manifold.Add(new Vector3((a.Support(normal) + b.Support(-normal)) * 0.5f, 0f));
        }
        return true;
    }

    static bool TryAxis(in Shape2D a, in Shape2D b, Vector2 d, Vector2 axis, float offset, ref float least, ref Vector2 normal)
    {
        var distance = Vector2.Dot(d, axis);
        var overlap = a.ProjectedRadius(axis) + b.ProjectedRadius(axis) - MathF.Abs(distance);
        if (overlap < -offset)
        {
            return false;
        }
        if (overlap < least)
        {
            least = overlap;
            normal = distance >= 0f ? axis : -axis;
        }
        return true;
    }

    /// <summary>Where a ray enters a shape within <paramref name="maxDistance"/>; a ray that starts inside a shape does not hit it.</summary>
    public static bool Raycast(in Shape2D shape, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal) =>
        shape.Kind == ShapeKind.Box
            ? RayBox(shape, origin, direction, maxDistance, out distance, out normal)
            : RayRound(shape, origin, direction, maxDistance, out distance, out normal);

    /// <summary>
    /// A ray in the plane meets a circle or a 2D capsule exactly where it meets the ball or 3D capsule
    /// around the same centre or segment, so the 3D tests serve.
    /// </summary>
    static bool RayRound(in Shape2D shape, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var origin3 = new Vector3(origin, 0f);
        var direction3 = new Vector3(direction, 0f);
        var hit = shape.Kind == ShapeKind.Sphere
            ? Intersect3D.RaySphere(Shape3D.Sphere(new Vector3(shape.Center, 0f), shape.Radius), origin3, direction3, maxDistance, out distance, out var normal3)
            : Intersect3D.RayCapsule(Shape3D.Capsule(new Vector3(shape.SegmentA, 0f), new Vector3(shape.SegmentB, 0f), shape.Radius), origin3, direction3, maxDistance, out distance, out normal3);
        normal = new Vector2(normal3.X, normal3.Y);
        return hit;
    }

    static bool RayBox(in Shape2D box, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        var start = box.ToLocal(origin);
        var heading = new Vector2(Vector2.Dot(direction, box.AxisX), Vector2.Dot(direction, box.AxisY));
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        var enterAxis = -1;
        for (var i = 0; i < 2; i++)
        {
            var half = box.HalfSize[i];
            if (MathF.Abs(heading[i]) < PARALLEL)
            {
                if (MathF.Abs(start[i]) > half)
                {
                    return false;
                }
                continue;
            }
            var near = (-half - start[i]) / heading[i];
            var far = (half - start[i]) / heading[i];
            if (near > far)
            {
                (near, far) = (far, near);
            }
            if (near > enter)
            {
                enter = near;
                enterAxis = i;
            }
            leave = MathF.Min(leave, far);
            if (enter > leave)
            {
                return false;
            }
        }
        if (enterAxis < 0 || enter < 0f || enter > maxDistance)
        {
            return false;
        }
        distance = enter;
        normal = box.Axis(enterAxis) * (heading[enterAxis] > 0f ? -1f : 1f);
        return true;
    }
}
