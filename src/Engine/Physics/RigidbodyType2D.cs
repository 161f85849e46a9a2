namespace Engine;

/// <summary>How a 2D body moves: under forces and contacts, only as scripted, or not at all.</summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}
