using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object's 2D colliders (and its children's) in the x-y plane: dynamic under gravity,
/// forces and contacts; kinematic by its velocity or <see cref="MovePosition"/>; static not at all.
/// There is no rotation.
/// </summary>
public sealed class Rigidbody2D : Component
{
    BodyState mState;

    public Rigidbody2D() => mState = new BodyState(this);

    internal BodyState State => mState;

    public RigidbodyType2D BodyType
    {
        get => mState.Kind switch
        {
            BodyKind.Kinematic => RigidbodyType2D.Kinematic,
            BodyKind.Static => RigidbodyType2D.Static,
            _ => RigidbodyType2D.Dynamic,
        };
        set
        {
            mState.Kind = value switch
            {
                RigidbodyType2D.Kinematic => BodyKind.Kinematic,
                RigidbodyType2D.Static => BodyKind.Static,
                _ => BodyKind.Dynamic,
            };
            if (value == RigidbodyType2D.Static)
            {
                mState.Velocity = Vector3.Zero;
            }
        }
    }

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 Velocity
    {
        get => new(mState.Velocity.X, mState.Velocity.Y);
        set => mState.Velocity = mState.Kind == BodyKind.Static ? Vector3.Zero : new Vector3(value, 0f);
    }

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

    /// <summary>How strongly 2D gravity pulls this body (1 by default, 0 for none).</summary>
    public float GravityScale
    {
        get => mState.GravityScale;
        set => mState.GravityScale = value;
    }

    public Vector2 Position
    {
        get
        {
            var position = Transform.Position;
            return new Vector2(position.X, position.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>A kinematic body arrives there at the next fixed step, with the velocity that takes; any other is placed there now.</summary>
    public void MovePosition(Vector2 position)
    {
        if (mState.Kind == BodyKind.Kinematic)
        {
            mState.TargetPosition = new Vector3(position, Transform.Position.Z);
        }
        else
        {
            Position = position;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mState.Kind != BodyKind.Dynamic)
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            mState.Velocity += new Vector3(force / mState.Mass, 0f);
        }
        else
        {
            mState.Force += new Vector3(force, 0f);
        }
    }

    internal override void HierarchyActivated() => PhysicsSimulation.Current?.World2D.Add(mState);

    internal override void HierarchyDeactivated() => PhysicsSimulation.Current?.World2D.Remove(mState);

    internal override void RunDestroyHooks() => PhysicsSimulation.Current?.World2D.Remove(mState);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mState = mState.CopyFor(this);
    }
}
