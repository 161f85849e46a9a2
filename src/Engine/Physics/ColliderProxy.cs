using System.Numerics;

namespace Engine;

/// <summary>
/// What the broad phase and the contact tracking know of one collider: its world box (grown by the
/// contact offset), its body, its trigger flag and a world-unique id for pair keys.
/// </summary>
internal sealed class ColliderProxy(Behaviour owner)
{
    Transform? mTransform;

    public Behaviour Owner { get; } = owner;

    /// <summary>
    /// The owner's transform, kept at hand because every step reads it for every collider; taken
    /// again when it was replaced (an object becoming a UI rectangle).
    /// </summary>
    public Transform Transform => mTransform is { IsAlive: true } transform ? transform : mTransform = Owner.Transform;

    /// <summary>Never reused within a world, so a pair of a removed collider cannot be mistaken for a new one.</summary>
    public int Id { get; set; }

    /// <summary>The world it is registered in, or null.</summary>
    public PhysicsWorldBase? World { get; set; }

    public Vector3 Min;
    public Vector3 Max;

    /// <summary>The shape is built and not degenerate: only valid proxies take part.</summary>
    public bool IsValid { get; set; }

    public bool IsTrigger { get; set; }

    public BodyState? Body { get; set; }

    /// <summary>The world's body version when <see cref="Body"/> was looked up.</summary>
    public int BodyVersion { get; set; } = -1;

    /// <summary>The matrix the shape was built from; a different one means the object moved.</summary>
    public Matrix4x4 SyncedMatrix;

    /// <summary>A shape field changed since the last build.</summary>
    public bool ShapeDirty { get; set; } = true;

    /// <summary>The reason the shape is left out, logged once when it first became degenerate.</summary>
    public string? Problem { get; set; }

    public BodyKind Kind => Body?.Kind ?? BodyKind.Static;

    public GameObject GameObject => Owner.GameObject;

    public bool Overlaps(ColliderProxy other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X
        && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y
        && Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;
}
