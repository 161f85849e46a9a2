using System.Numerics;

namespace Engine;

/// <summary>
/// A 3D collision shape on a scene object. It takes part in physics while enabled and active; it
/// moves with a <see cref="Rigidbody"/> on its object or above, and stays put otherwise. A trigger
/// reports what enters it instead of colliding.
/// </summary>
public abstract class Collider : Behaviour
{
    ColliderProxy mProxy;
    bool mIsTrigger;
    Vector3 mCenter;

    private protected Collider() => mProxy = new ColliderProxy(this);

    internal ColliderProxy Proxy => mProxy;

    /// <summary>The shape in world space as of the last update.</summary>
    internal Shape3D Shape;

    public bool IsTrigger
    {
        get => mIsTrigger;
        set
        {
            mIsTrigger = value;
            mProxy.IsTrigger = value;
        }
    }

    /// <summary>The shape's centre in the object's space.</summary>
    public Vector3 Center
    {
        get => mCenter;
        set
        {
            mCenter = value;
            mProxy.ShapeDirty = true;
        }
    }

    /// <summary>The body that moves this collider: the first enabled one on its object or above.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The box around the shape in world space; empty while the collider is disabled or degenerate.</summary>
    public Bounds Bounds
    {
        get
        {
            if (PhysicsWorld.Find(this) is not { } world)
            {
                return default;
            }
            world.Sync(mProxy);
            return mProxy.IsValid ? Bounds.MinMax(mProxy.Min + new Vector3(world.ContactOffset), mProxy.Max - new Vector3(world.ContactOffset)) : default;
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit? hit, float maxDistance)
    {
        hit = null;
        if (PhysicsWorld.Find(this) is not { } world)
        {
            return false;
        }
        world.Sync(mProxy);
        if (!mProxy.IsValid || !Intersect3D.Raycast(Shape, ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
        {
            return false;
        }
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>Builds <see cref="Shape"/> from the collider's fields under the transform; returns why it cannot, or null.</summary>
    internal abstract string? BuildShape(in Matrix4x4 matrix);

    private protected void MarkShapeChanged() => mProxy.ShapeDirty = true;

    protected internal sealed override void OnEnable() => PhysicsSimulation.Current?.World.Add(mProxy);

    protected internal sealed override void OnDisable() => PhysicsSimulation.Current?.World.Remove(mProxy);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mProxy = new ColliderProxy(this) { IsTrigger = mIsTrigger };
    }
}
