namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector: a force or acceleration over the step, or a change at once.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next step and divided by the mass.</summary>
    Force = 0,

    /// <summary>Newton-seconds: a change of momentum at once.</summary>
    Impulse = 1,

    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over the next step, whatever the mass.</summary>
    Acceleration = 5,
}
