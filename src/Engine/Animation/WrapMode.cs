namespace Engine;

/// <summary>How a curve or clip continues before its first and after its last key.</summary>
public enum WrapMode
{
    /// <summary>Holds the first or last value.</summary>
    Clamp = 1,

    /// <summary>Starts again from the other end.</summary>
    Loop = 2,

    /// <summary>Runs back and forth.</summary>
    PingPong = 4,
}
