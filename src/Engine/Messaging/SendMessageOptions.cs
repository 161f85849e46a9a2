namespace Engine;

/// <summary>Whether a message sent by name must find a receiver.</summary>
public enum SendMessageOptions
{
    /// <summary>An error is logged when no component has a method of that name.</summary>
    RequireReceiver,
    DontRequireReceiver,
}
