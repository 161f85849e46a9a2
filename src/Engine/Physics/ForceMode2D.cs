namespace Engine;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> reads its vector: a force over the next step, or an impulse at once.</summary>
public enum ForceMode2D
{
    Force = 0,
    Impulse = 1,
}
