using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D collision shape in the world's x-y plane. It takes part in 2D physics while enabled and
/// active; it moves with a <see cref="Rigidbody2D"/> on its object or above. A trigger reports what
/// enters it instead of colliding.
/// </summary>
public abstract class Collider2D : Behaviour
{
    ColliderProxy mProxy;
    bool mIsTrigger;
    Vector2 mOffset;

    private protected Collider2D() => mProxy = new ColliderProxy(this);

    internal ColliderProxy Proxy => mProxy;

    internal Shape2D Shape;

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
    public Vector2 Offset
    {
        get => mOffset;
        set
        {
            mOffset = value;
            mProxy.ShapeDirty = true;
        }
    }

    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>The box around the shape in world space (z at the object's); empty while disabled or degenerate.</summary>
    public Bounds Bounds
    {
        get
        {
            if (PhysicsWorld2D.Find(this) is not { } world)
            {
                return default;
            }
            world.Sync(mProxy);
            if (!mProxy.IsValid)
            {
                return default;
            }
            var extents = Shape.Extents;
            return new Bounds(new Vector3(Shape.Center, Shape.Z), new Vector3(extents * 2f, 0f));
        }
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (PhysicsWorld2D.Find(this) is not { } world)
        {
            return false;
        }
        world.Sync(mProxy);
        return mProxy.IsValid && Shape.Contains(point, 0f);
    }

    internal abstract string? BuildShape(in Matrix4x4 matrix);

    private protected void MarkShapeChanged() => mProxy.ShapeDirty = true;

    protected internal sealed override void OnEnable() => PhysicsSimulation.Current?.World2D.Add(mProxy);

    protected internal sealed override void OnDisable() => PhysicsSimulation.Current?.World2D.Remove(mProxy);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mProxy = new ColliderProxy(this) { IsTrigger = mIsTrigger };
    }
}
