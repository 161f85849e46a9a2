namespace Engine;

/// <summary>
/// How a curve or clip continues before its first and after its last key. A curve treats
/// <see cref="Default"/> and <see cref="ClampForever"/> as <see cref="Clamp"/>.
/// </summary>
public enum WrapMode
{
    /// <summary>For an animation state: the animation's wrap mode, else the clip's (loop when the clip loops, else clamp).</summary>
    Default = 0,

    /// <summary>Holds the first or last value; an animation state stops at its end.</summary>
    Clamp = 1,

    /// <summary>Starts again from the other end.</summary>
    Loop = 2,

    /// <summary>Runs back and forth.</summary>
    PingPong = 4,

    /// <summary>For an animation state: holds the last pose and goes on playing until stopped.</summary>
    ClampForever = 8,
}
