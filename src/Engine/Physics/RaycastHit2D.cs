using System.Numerics;

namespace Engine;

/// <summary>Where a 2D ray (or the pointer's ray) met a 2D collider.</summary>
public sealed class RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider2D Collider { get; }

    public Vector2 Point { get; }

    /// <summary>The outline's normal at the point, facing the ray's origin.</summary>
    public Vector2 Normal { get; }

    /// <summary>From the ray's origin to the point.</summary>
    public float Distance { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
}
