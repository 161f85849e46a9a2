/*
 * Plugs flat shapes into the shared fixed step and answers the 2D queries. The base class drives
 * BuildShape, Collide and Dispatch in that order within a step, with boxes kept at z zero so that
 * only x and y separate them. The queries call Sync, walk Proxies and filter with Admits before
 * any exact test. Only RayIntersection reads a shape's own z, to find where a 3D ray crosses its
 * plane.
 */
using System.Numerics;

namespace Engine;

/// <summary>The 2D world: box and circle colliders in the x-y plane (z only places them for the pointer), their contacts and notifications, and the queries.</summary>
internal sealed class PhysicsWorld2D : PhysicsWorldBase
{
    const float CONTACT_OFFSET = 0.01f;

    /// <summary>
    /// The position in both arrays is the numeric value of ContactPhase, which Dispatch uses as the
    /// index.
    /// </summary>
    static readonly PhysicsMessage<Collider2D>[] mTriggerMessages = [new("OnTriggerEnter2D"), new("OnTriggerStay2D"), new("OnTriggerExit2D")];
    static readonly PhysicsMessage<Collision2D>[] mCollisionMessages = [new("OnCollisionEnter2D"), new("OnCollisionStay2D"), new("OnCollisionExit2D")];

    /// <summary>
    /// Gravity needs a z of zero, because Integrate adds all three components to a dynamic body's
    /// velocity and would otherwise carry it out of its plane.
    /// </summary>
    public PhysicsWorld2D()
        : base("Physics2D", CONTACT_OFFSET) => Gravity = new Vector3(0f, -9.81f, 0f);

    public static PhysicsWorld2D? Find(Collider2D collider) => collider.Proxy.World as PhysicsWorld2D;

    protected override BodyState? FindBody(Behaviour collider) => collider.GetComponentInParent<Rigidbody2D>()?.State;

    protected override string? BuildShape(ColliderProxy proxy, in Matrix4x4 matrix)
    {
        var collider = (Collider2D)proxy.Owner;
        var problem = collider.BuildShape(matrix);
        if (problem is null)
        {
            var extents = collider.Shape.Extents;
            // Rebuild later widens z to -0.01 and 0.01 as well, so colliders at different depths
            // still overlap in z and can touch.
            proxy.Min = new Vector3(collider.Shape.Center - extents, 0f);
            proxy.Max = new Vector3(collider.Shape.Center + extents, 0f);
        }
        return problem;
    }

    /// <summary>
    /// The base passes the collider with the lower Id as A, and Respond relies on a normal from A
    /// to B to push the two apart.
    /// </summary>
    protected override bool Collide(ColliderProxy a, ColliderProxy b, ref Manifold manifold) =>
        Intersect2D.Collide(((Collider2D)a.Owner).Shape, ((Collider2D)b.Owner).Shape, ContactOffset, ref manifold);

    protected override void Dispatch(ContactPair pair, ContactPhase phase)
    {
        if (pair.IsTrigger)
        {
            var trigger = mTriggerMessages[(int)phase];
            SendToBoth(trigger, pair.A, (Collider2D)pair.B.Owner);
            SendToBoth(trigger, pair.B, (Collider2D)pair.A.Owner);
            return;
        }
        var message = mCollisionMessages[(int)phase];
        // An exit is sent for a pair not found touching in this step, so no current contact points
        // exist for it.
        var withContacts = phase != ContactPhase.Exit;
        if (AnyReceiver(message, pair.A))
        {
            SendToBoth(message, pair.A, Collision2D.Of(pair, forA: true, withContacts));
        }
        if (AnyReceiver(message, pair.B))
        {
            SendToBoth(message, pair.B, Collision2D.Of(pair, forA: false, withContacts));
        }
    }

    /// <summary>Every collider the ray enters within the distance, nearest first (at most <paramref name="limit"/>).</summary>
    public List<RaycastHit2D> Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, int limit)
    {
        var hits = new List<RaycastHit2D>();
        var length = direction.Length();
        // Written as a negation so that a NaN length is refused too, along with zero.
        if (!(length > 0f) || !float.IsFinite(length))
        {
            return hits;
        }
        direction /= length;
        Sync();
        var origin3 = new Vector3(origin, 0f);
        var direction3 = new Vector3(direction, 0f);
        foreach (var proxy in Proxies)
        {
            if (Admits(proxy, layerMask) && RayBox.Meets(origin3, direction3, distance, proxy.Min, proxy.Max, 2)
                && Intersect2D.Raycast(((Collider2D)proxy.Owner).Shape, origin, direction, distance, out var at, out var normal))
            {
                hits.Add(new RaycastHit2D((Collider2D)proxy.Owner, origin + direction * at, normal, at));
            }
        }
        // Sorting must come before the cut, since hits are gathered in registration order:
        // distances 7, 2 and 4 with a limit of 1 leave the hit at 2.
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        if (hits.Count > limit)
        {
            hits.RemoveRange(limit, hits.Count - limit);
        }
        return hits;
    }

    /// <summary>The nearest collider whose plane a 3D ray crosses inside its outline (how the pointer finds 2D colliders).</summary>
    public RaycastHit2D? RayIntersection(Ray ray, float distance, int layerMask)
    {
        // A ray nearly parallel to the x-y plane has no usable crossing, and the division by
        // Direction.Z below would blow up.
        if (MathF.Abs(ray.Direction.Z) < 1e-6f)
        {
            return null;
        }
        Sync();
        Collider2D? nearest = null;
        var nearestDistance = distance;
        var nearestPoint = Vector2.Zero;
        foreach (var proxy in Proxies)
        {
            if (!Admits(proxy, layerMask))
            {
                continue;
            }
            var collider = (Collider2D)proxy.Owner;
            // Counted in lengths of ray.Direction: from z -10 with a direction z of 0.5, a
            // collider at z 0 is reached at 20. Negative values lie behind the origin.
            var along = (collider.Shape.Z - ray.Origin.Z) / ray.Direction.Z;
            // An equal distance is let through, so of two colliders at the same depth under the
            // ray the one registered later wins.
            if (along < 0f || along > nearestDistance)
            {
                continue;
            }
            var point = ray.GetPoint(along);
            var flat = new Vector2(point.X, point.Y);
            if (collider.Shape.Contains(flat, 0f))
            {
                nearest = collider;
                nearestDistance = along;
                nearestPoint = flat;
            }
        }
        // The hit carries a zero normal, as the ray crosses the outline's plane and not one of its
        // edges.
        return nearest is null ? null : new RaycastHit2D(nearest, nearestPoint, Vector2.Zero, nearestDistance);
    }

    /// <summary>Every collider that overlaps the shape (a point is a circle of radius zero), in registration order.</summary>
    public Collider2D[] Overlap(in Shape2D shape, int layerMask)
    {
        Sync();
        var extents = shape.Extents;
        var min = shape.Center - extents;
        var max = shape.Center + extents;
        var found = new List<Collider2D>();
        foreach (var proxy in Proxies)
        {
            if (!Admits(proxy, layerMask) || min.X > proxy.Max.X || proxy.Min.X > max.X || min.Y > proxy.Max.Y || proxy.Min.Y > max.Y)
            {
                continue;
            }
            var collider = (Collider2D)proxy.Owner;
            var manifold = default(Manifold);
            // A circle of radius zero is a point and goes to Contains; other shapes take the exact
            // test with no margin, so the widened boxes above do not enlarge the result.
            var touches = shape.Kind == ShapeKind.Sphere && shape.Radius == 0f
                ? collider.Shape.Contains(shape.Center, 0f)
                : Intersect2D.Collide(shape, collider.Shape, 0f, ref manifold);
            if (touches)
            {
                found.Add(collider);
            }
        }
        return [.. found];
    }

    /// <summary>
    /// Triggers follow the world's QueriesHitTriggers alone; the 2D queries take no setting of
    /// their own for it. A collider whose shape could not be built is refused here, before its
    /// shape is read.
    /// </summary>
    bool Admits(ColliderProxy proxy, int layerMask) =>
        proxy.IsValid && (layerMask & (1 << proxy.GameObject.Layer)) != 0 && (!proxy.IsTrigger || QueriesHitTriggers);
}
