using System.Numerics;

namespace Engine;

/// <summary>A material's texture property: the texture with its UV scale and offset.</summary>
public struct TextureSlot
{
    public Texture? Texture;
    public Vector2 Scale;
    public Vector2 Offset;

    public TextureSlot(Texture? texture)
    {
        Texture = texture;
        Scale = Vector2.One;
        Offset = Vector2.Zero;
    }

    /// <summary>Scale and offset as the shader's "NAME_ST" vector (scale x, scale y, offset x, offset y).</summary>
    public readonly Vector4 ScaleOffset => new(Scale.X, Scale.Y, Offset.X, Offset.Y);
}
