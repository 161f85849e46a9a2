namespace Engine;

/// <summary>Which way a 2D capsule runs in its object's space: along y or along x.</summary>
public enum CapsuleDirection2D
{
    Vertical = 0,
    Horizontal = 1,
}
