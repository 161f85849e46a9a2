using System.Numerics;
using Engine;

namespace Quill.UI;

/// <summary>Decodes an image file kept in content (PNG or JPEG bytes) into a material's main texture when it starts.</summary>
public sealed class EncodedTexture : Behaviour
{
    public TextAsset? Asset { get; set; }

    public Material? Material { get; set; }

    /// <summary>The size the texture is made with; decoding replaces it with the image's own.</summary>
    public Vector2 Size { get; set; }

    protected override void Start()
    {
        if (Asset is not { IsAlive: true } asset || Material is not { IsAlive: true } material)
        {
            Debug.LogError($"[EncodedTexture] {Name}: {(Asset is null ? "Asset" : "Material")} is not set; nothing decoded.", this);
            return;
        }
        // A texture needs at least one pixel before the image gives it its real size.
        var texture = new Texture2D(Math.Max(1, (int)Size.X), Math.Max(1, (int)Size.Y), TextureFormat.RGB24, false) { Name = asset.Name };
        if (!texture.LoadImage(asset.Bytes, true))
        {
            Debug.LogError($"[EncodedTexture] {Name}: Asset \"{asset.Name}\" is not a PNG or JPEG image.", this);
            return;
        }
        material.MainTexture = texture;
        Asset = null;
    }
}
