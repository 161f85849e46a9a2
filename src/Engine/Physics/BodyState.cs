using System.Numerics;

namespace Engine;

/// <summary>
/// The simulated state of a rigid body, shared by the 3D and 2D bodies (2D keeps z at zero), so one
/// integration and one contact response serve both.
/// </summary>
internal sealed class BodyState(Component owner)
{
    public Component Owner { get; } = owner;

    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    public Vector3 Velocity { get; set; }

    public float Mass { get; set; } = 1f;

    public float GravityScale { get; set; } = 1f;

    /// <summary>Force to apply over the next step, gathered from <c>AddForce</c> calls.</summary>
    public Vector3 Force { get; set; }

    /// <summary>Where a kinematic body is to be at the end of the next step.</summary>
    public Vector3? TargetPosition { get; set; }

    public float InverseMass => Kind == BodyKind.Dynamic ? 1f / Mass : 0f;

    public Transform Transform => Owner.Transform;

    /// <summary>The same settings and motion for a copy of the body's component.</summary>
    public BodyState CopyFor(Component owner) => new(owner)
    {
        Kind = Kind,
        Velocity = Velocity,
        Mass = Mass,
        GravityScale = GravityScale,
    };
}
