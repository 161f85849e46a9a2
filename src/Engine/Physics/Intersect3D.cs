using System.Numerics;

namespace Engine;

/// <summary>The exact tests between 3D shapes: sphere and box pairs (separating axes for two boxes) and rays.</summary>
internal static class Intersect3D
{
    const float PARALLEL = 1e-6f;

    /// <summary>Whether the shapes touch (or are apart by at most <paramref name="offset"/>); the normal points from a to b.</summary>
    public static bool Collide(in Shape3D a, in Shape3D b, float offset, ref Manifold manifold)
    {
        // A capsule meets anything as the ball around the point of its segment nearest to the other shape.
        if (a.Kind == ShapeKind.Capsule)
        {
            return Collide(Shape3D.Sphere(NearestOnSegment(a, b), a.Radius), b, offset, ref manifold);
        }
        if (b.Kind == ShapeKind.Capsule)
        {
            return Collide(a, Shape3D.Sphere(NearestOnSegment(b, a), b.Radius), offset, ref manifold);
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            return Spheres(a, b, offset, ref manifold);
        }
        if (a.Kind == ShapeKind.Sphere)
        {
            return SphereBox(a, b, offset, ref manifold);
        }
        if (b.Kind == ShapeKind.Sphere)
        {
            if (!SphereBox(b, a, offset, ref manifold))
            {
                return false;
            }
            manifold.Flip();
            return true;
        }
        return Boxes(a, b, offset, ref manifold);
    }

    /// <summary>The point of a capsule's segment nearest to another shape's core (the distance to a convex core is convex along the segment).</summary>
    static Vector3 NearestOnSegment(in Shape3D capsule, in Shape3D other) =>
        Vector3.Lerp(capsule.SegmentA, capsule.SegmentB, SegmentSearch.Lowest(new CoreDistance(capsule, other)));

    readonly struct CoreDistance(Shape3D capsule, Shape3D other) : ISegmentDistance
    {
        public float At(float fraction)
        {
            var point = Vector3.Lerp(capsule.SegmentA, capsule.SegmentB, fraction);
            return Vector3.Distance(other.ClosestPoint(point), point);
        }
    }

    static bool Spheres(in Shape3D a, in Shape3D b, float offset, ref Manifold manifold)
    {
        var d = b.Center - a.Center;
        var distance = d.Length();
        var reach = a.Radius + b.Radius;
        if (distance > reach + offset)
        {
            return false;
        }
        var normal = distance > 0f ? d / distance : Vector3.UnitY;
        manifold.Normal = normal;
        manifold.Depth = reach - distance;
        manifold.Add(a.Center + normal * (a.Radius - manifold.Depth * 0.5f));
        return true;
    }

    /// <summary>Sphere a against box b; the normal points from the sphere into the box.</summary>
    static bool SphereBox(in Shape3D sphere, in Shape3D box, float offset, ref Manifold manifold)
    {
        var local = box.ToLocal(sphere.Center);
        var clamped = Vector3.Clamp(local, -box.HalfSize, box.HalfSize);
        if (clamped != local)
        {
            var closest = box.FromLocal(clamped);
            var d = closest - sphere.Center;
            var distance = d.Length();
            if (distance > sphere.Radius + offset)
            {
                return false;
            }
            manifold.Normal = d / distance;
            manifold.Depth = sphere.Radius - distance;
            manifold.Add(closest);
            return true;
        }
        // The centre is inside the box: leave through the nearest face.
        var best = 0;
        var least = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var room = box.HalfSize[i] - MathF.Abs(local[i]);
            if (room < least)
            {
                least = room;
                best = i;
            }
        }
        var outward = box.Axis(best) * (local[best] >= 0f ? 1f : -1f);
        manifold.Normal = -outward;
        manifold.Depth = sphere.Radius + least;
        manifold.Add(sphere.Center + outward * least);
        return true;
    }

    /// <summary>Two boxes by their fifteen separating axes; the contact points are the corners of each inside the other.</summary>
    static bool Boxes(in Shape3D a, in Shape3D b, float offset, ref Manifold manifold)
    {
        var d = b.Center - a.Center;
        var least = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            if (!TryAxis(a, b, d, a.Axis(i), offset, ref least, ref normal, 0f) || !TryAxis(a, b, d, b.Axis(i), offset, ref least, ref normal, 0f))
            {
                return false;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                var length = axis.Length();
                // Parallel edges give no axis of their own; the face axes already cover them.
                if (length > PARALLEL && !TryAxis(a, b, d, axis / length, offset, ref least, ref normal, 1e-4f))
                {
                    return false;
                }
            }
        }
        manifold.Normal = normal;
        manifold.Depth = least;
        var tolerance = offset + 1e-4f;
        for (var corner = 0; corner < 8; corner++)
        {
            var point = a.Corner(corner);
            if (b.Contains(point, tolerance))
            {
                manifold.Add(point);
            }
        }
        for (var corner = 0; corner < 8; corner++)
        {
            var point = b.Corner(corner);
            if (a.Contains(point, tolerance))
            {
                manifold.Add(point);
            }
        }
        if (manifold.Count == 0)
        {
            manifold.Add((a.Support(normal) + b.Support(-normal)) * 0.5f);
        }
        return true;
    }

    /// <summary>
    /// Projects both boxes on an axis: false when they are apart on it; otherwise keeps the axis if
    /// it overlaps least so far. Edge axes must beat face axes by <paramref name="bias"/>, which keeps
    /// face contacts from flickering to an edge axis through rounding.
    /// </summary>
    static bool TryAxis(in Shape3D a, in Shape3D b, Vector3 d, Vector3 axis, float offset, ref float least, ref Vector3 normal, float bias)
    {
        var distance = Vector3.Dot(d, axis);
        var overlap = a.ProjectedRadius(axis) + b.ProjectedRadius(axis) - MathF.Abs(distance);
        if (overlap < -offset)
        {
            return false;
        }
        if (overlap + bias < least)
        {
            least = overlap;
            normal = distance >= 0f ? axis : -axis;
        }
        return true;
    }

    /// <summary>Where a ray enters a shape within <paramref name="maxDistance"/>; a ray that starts inside a shape does not hit it.</summary>
    public static bool Raycast(in Shape3D shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        shape.Kind switch
        {
            ShapeKind.Sphere => RaySphere(shape, origin, direction, maxDistance, out distance, out normal),
            ShapeKind.Capsule => RayCapsule(shape, origin, direction, maxDistance, out distance, out normal),
            _ => RayBox(shape, origin, direction, maxDistance, out distance, out normal),
        };

    /// <summary>The nearest of the ray's entries into the two end balls and the side of the capsule.</summary>
    public static bool RayCapsule(in Shape3D capsule, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (Vector3.Distance(Shape3D.OnSegment(capsule.SegmentA, capsule.SegmentB, origin), origin) <= capsule.Radius)
        {
            return false;
        }
        var found = false;
        var reach = maxDistance;
        foreach (var end in (ReadOnlySpan<Vector3>)[capsule.SegmentA, capsule.SegmentB])
        {
            if (RaySphere(Shape3D.Sphere(end, capsule.Radius), origin, direction, reach, out var at, out var endNormal))
            {
                (found, reach, distance, normal) = (true, at, at, endNormal);
            }
        }
        var axis = capsule.SegmentB - capsule.SegmentA;
        var length = axis.Length();
        if (length <= 0f)
        {
            return found;
        }
        axis /= length;
        var start = origin - capsule.SegmentA;
        var across = start - axis * Vector3.Dot(start, axis);
        var heading = direction - axis * Vector3.Dot(direction, axis);
        var a = Vector3.Dot(heading, heading);
        var b = Vector3.Dot(across, heading);
        var c = Vector3.Dot(across, across) - capsule.Radius * capsule.Radius;
        var discriminant = b * b - a * c;
        if (a < PARALLEL || discriminant < 0f)
        {
            return found;
        }
        var side = (-b - MathF.Sqrt(discriminant)) / a;
        var along = Vector3.Dot(start + direction * side, axis);
        if (side >= 0f && side <= reach && along >= 0f && along <= length)
        {
            distance = side;
            normal = Vector3.Normalize(across + heading * side);
            found = true;
        }
        return found;
    }

    public static bool RaySphere(in Shape3D sphere, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - sphere.Center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - sphere.Radius * sphere.Radius;
        if (c <= 0f)
        {
            return false;
        }
        var discriminant = b * b - c;
        if (b > 0f || discriminant < 0f)
        {
            return false;
        }
        distance = -b - MathF.Sqrt(discriminant);
        if (distance > maxDistance)
        {
            return false;
        }
        normal = Vector3.Normalize(origin + direction * distance - sphere.Center);
        return true;
    }

    static bool RayBox(in Shape3D box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var start = box.ToLocal(origin);
        var heading = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        var enterAxis = -1;
        for (var i = 0; i < 3; i++)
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
