namespace Engine;

/// <summary>Pixel formats a texture is created with; pixels are handled as 32-bit colours either way.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
    Alpha8 = 1,
}
