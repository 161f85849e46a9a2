namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, the colour being the camera's background.</summary>
    SolidColor = 2,

    /// <summary>Depth only, drawing over what earlier cameras left.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
