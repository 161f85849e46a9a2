namespace Engine;

/// <summary>Anything that can be sampled: an uploaded image or a render target.</summary>
public abstract class Texture : GraphicsResource
{
    FilterMode mFilterMode = FilterMode.Bilinear;
    TextureWrapMode mWrapMode = TextureWrapMode.Clamp;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => mFilterMode;
        set
        {
            if (mFilterMode != value)
            {
                mFilterMode = value;
                SamplerVersion++;
            }
        }
    }

    public TextureWrapMode WrapMode
    {
        get => mWrapMode;
        set
        {
            if (mWrapMode != value)
            {
                mWrapMode = value;
                SamplerVersion++;
            }
        }
    }

    /// <summary>Changes whenever the sampling settings change, so the device reapplies them.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>
    /// A UV where the texture is opaque white a texel all around, or null: geometry meant for a
    /// plain white texture can be drawn with this one there instead, in the same batch.
    /// </summary>
    public System.Numerics.Vector2? SolidWhiteUV { get; internal set; }
}
