/*
 * Supplies the 3D half of the shared fixed step and answers the 3D queries. During a step the base
 * class calls BuildShape to refresh a collider's shape and box, Collide on pairs whose boxes meet,
 * and Dispatch once the events are collected. Raycast, RaycastAll and Overlap call Sync first so
 * that moved transforms count, then walk Proxies, drop what Admits or the box test refuses, and
 * let Intersect3D decide on the exact shape.
 */
using System.Numerics;

namespace Engine;

/// <summary>The 3D world: box and sphere colliders, their contacts and notifications, and the ray and overlap queries.</summary>
internal sealed class PhysicsWorld : PhysicsWorldBase
{
    /// <summary>
    /// The base widens a box by this on all sides, so two boxes still meet across a gap of 0.02,
    /// while Collide hands the exact test 0.01.
    /// </summary>
    const float CONTACT_OFFSET = 0.01f;

    /// <summary>
    /// Dispatch indexes both arrays with (int)phase, so their order must follow the values of
    /// ContactPhase.
    /// </summary>
    static readonly PhysicsMessage<Collider>[] mTriggerMessages = [new("OnTriggerEnter"), new("OnTriggerStay"), new("OnTriggerExit")];
    static readonly PhysicsMessage<Collision>[] mCollisionMessages = [new("OnCollisionEnter"), new("OnCollisionStay"), new("OnCollisionExit")];

    public PhysicsWorld()
        : base("Physics", CONTACT_OFFSET) => Gravity = new Vector3(0f, -9.81f, 0f);

    /// <summary>The world a collider is registered in, or null while it takes no part.</summary>
    public static PhysicsWorld? Find(Collider collider) => collider.Proxy.World as PhysicsWorld;

    /// <summary>
    /// The base drops a body that is not registered in this world, and asks again when the
    /// collider's matrix or the set of bodies changes.
    /// </summary>
    protected override BodyState? FindBody(Behaviour collider) => collider.GetComponentInParent<Rigidbody>()?.State;

    protected override string? BuildShape(ColliderProxy proxy, in Matrix4x4 matrix)
    {
        var collider = (Collider)proxy.Owner;
        var problem = collider.BuildShape(matrix);
        if (problem is null)
        {
            // The contact offset must not be added here, since Rebuild does it afterwards: centre
            // 1 with extent 0.5 gives 0.5 to 1.5 here and 0.49 to 1.51 in the end.
            var extents = collider.Shape.Extents;
            proxy.Min = collider.Shape.Center - extents;
            proxy.Max = collider.Shape.Center + extents;
        }
        return problem;
    }

    protected override bool Collide(ColliderProxy a, ColliderProxy b, ref Manifold manifold) =>
        Intersect3D.Collide(((Collider)a.Owner).Shape, ((Collider)b.Owner).Shape, ContactOffset, ref manifold);

    protected override void Dispatch(ContactPair pair, ContactPhase phase)
    {
        if (pair.IsTrigger)
        {
            var trigger = mTriggerMessages[(int)phase];
            SendToBoth(trigger, pair.A, (Collider)pair.B.Owner);
            SendToBoth(trigger, pair.B, (Collider)pair.A.Owner);
            return;
        }
        var message = mCollisionMessages[(int)phase];
        // An ended pair was not refreshed in this step, so its manifold is left from an earlier
        // one and exits go out without contacts.
        var withContacts = phase != ContactPhase.Exit;
        // Asking for a receiver first saves building a Collision that nobody would hear.
        if (AnyReceiver(message, pair.A))
        {
            SendToBoth(message, pair.A, Collision.Of(pair, forA: true, withContacts));
        }
        if (AnyReceiver(message, pair.B))
        {
            SendToBoth(message, pair.B, Collision.Of(pair, forA: false, withContacts));
        }
    }

    /// <summary>The nearest collider the ray enters, among the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit? hit)
    {
        hit = null;
        if (!TryDirection(direction, out direction))
        {
            return false;
        }
        Sync();
        Collider? nearest = null;
        // Shrinks with each hit and bounds both tests: with a limit of 100 and a hit at 8, the
        // remaining colliders are searched only up to 8.
        var nearestDistance = maxDistance;
        var nearestNormal = Vector3.Zero;
        foreach (var proxy in Proxies)
        {
            if (Admits(proxy, layerMask, triggers) && RayBox.Meets(origin, direction, nearestDistance, proxy.Min, proxy.Max, 3)
                && Intersect3D.Raycast(((Collider)proxy.Owner).Shape, origin, direction, nearestDistance, out var distance, out var normal))
            {
                nearest = (Collider)proxy.Owner;
                nearestDistance = distance;
                nearestNormal = normal;
            }
        }
        if (nearest is null)
        {
            return false;
        }
        hit = new RaycastHit(nearest, origin + direction * nearestDistance, nearestNormal, nearestDistance);
        return true;
    }

    /// <summary>Every collider the ray enters, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!TryDirection(direction, out direction))
        {
            return [];
        }
        Sync();
        var hits = new List<RaycastHit>();
        foreach (var proxy in Proxies)
        {
            if (Admits(proxy, layerMask, triggers) && RayBox.Meets(origin, direction, maxDistance, proxy.Min, proxy.Max, 3)
                && Intersect3D.Raycast(((Collider)proxy.Owner).Shape, origin, direction, maxDistance, out var distance, out var normal))
            {
                hits.Add(new RaycastHit((Collider)proxy.Owner, origin + direction * distance, normal, distance));
            }
        }
        // List.Sort is not stable, so hits at equal distance may come in any order.
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return [.. hits];
    }

    /// <summary>Every collider that overlaps the shape, in registration order.</summary>
    public Collider[] Overlap(in Shape3D shape, int layerMask, QueryTriggerInteraction triggers)
    {
        Sync();
        var extents = shape.Extents;
        var min = shape.Center - extents;
        var max = shape.Center + extents;
        var found = new List<Collider>();
        foreach (var proxy in Proxies)
        {
            if (!Admits(proxy, layerMask, triggers) || !BoxesOverlap(min, max, proxy))
            {
                continue;
            }
            // The boxes of the proxies include the contact offset, so near misses can get this
            // far; the exact test with margin 0 turns them away. The manifold is filled only for
            // the call and then dropped.
            var manifold = default(Manifold);
            var collider = (Collider)proxy.Owner;
            if (Intersect3D.Collide(shape, collider.Shape, 0f, ref manifold))
            {
                found.Add(collider);
            }
        }
        return [.. found];
    }

    static bool BoxesOverlap(Vector3 min, Vector3 max, ColliderProxy proxy) =>
        min.X <= proxy.Max.X && proxy.Min.X <= max.X && min.Y <= proxy.Max.Y && proxy.Min.Y <= max.Y && min.Z <= proxy.Max.Z && proxy.Min.Z <= max.Z;

    /// <summary>
    /// The mask holds one bit per layer: layer 3 is bit value 8, so a mask of 12 admits it and a
    /// mask of 4 does not.
    /// </summary>
    internal bool Admits(ColliderProxy proxy, int layerMask, QueryTriggerInteraction triggers) =>
        proxy.IsValid && (layerMask & (1 << proxy.GameObject.Layer)) != 0 && (!proxy.IsTrigger || HitsTriggers(triggers));

    internal bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Makes distances along the ray world units: (0, 3, 4) has length 5 and becomes (0, 0.6, 0.8).
    /// A zero, NaN or infinite length gives false, and the callers then report no hit.
    /// </summary>
    static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        var length = direction.Length();
        unit = length > 0f && float.IsFinite(length) ? direction / length : Vector3.Zero;
        return unit != Vector3.Zero;
    }
}
