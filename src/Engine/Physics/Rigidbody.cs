using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object's colliders (and those of its children) under gravity and forces, and lets
/// contacts push it (dynamic), or only as scripted (kinematic: by its velocity or
/// <see cref="MovePosition"/>), pushing dynamic bodies out of the way. There is no rotation.
/// </summary>
public sealed class Rigidbody : Component
{
    BodyState mState;
    bool mUseGravity = true;

    public Rigidbody() => mState = new BodyState(this);

    internal BodyState State => mState;

    public Vector3 Velocity
    {
        get => mState.Velocity;
        set => mState.Velocity = value;
    }

    /// <summary>Kilograms; must be positive.</summary>
    public float Mass
    {
        get => mState.Mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            }
            mState.Mass = value;
        }
    }

    public bool UseGravity
    {
        get => mUseGravity;
        set
        {
            mUseGravity = value;
            mState.GravityScale = value ? 1f : 0f;
        }
    }

    public bool IsKinematic
    {
        get => mState.Kind == BodyKind.Kinematic;
        set => mState.Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>A kinematic body arrives there at the next fixed step, with the velocity that takes; a dynamic one is placed there now.</summary>
    public void MovePosition(Vector3 position)
    {
        if (IsKinematic)
        {
            mState.TargetPosition = position;
        }
        else
        {
            Transform.Position = position;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                mState.Force += force;
                break;
            case ForceMode.Acceleration:
                mState.Force += force * mState.Mass;
                break;
            case ForceMode.Impulse:
                mState.Velocity += force / mState.Mass;
                break;
            default:
                mState.Velocity += force;
                break;
        }
    }

    internal override void HierarchyActivated() => PhysicsSimulation.Current?.World.Add(mState);

    internal override void HierarchyDeactivated() => PhysicsSimulation.Current?.World.Remove(mState);

    internal override void RunDestroyHooks() => PhysicsSimulation.Current?.World.Remove(mState);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mState = mState.CopyFor(this);
    }
}
