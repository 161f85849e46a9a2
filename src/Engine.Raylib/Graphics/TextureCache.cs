using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The GPU side of engine textures: images uploaded on first use and updated with the regions
/// applied since (so glyph pages send only new rows), render targets made when first drawn into.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    const int GL_TEXTURE_MAG_FILTER = 0x2800;
    const int GL_TEXTURE_MIN_FILTER = 0x2801;
    const int GL_TEXTURE_WRAP_S = 0x2802;
    const int GL_TEXTURE_WRAP_T = 0x2803;
    const int GL_NEAREST = 0x2600;
    const int GL_LINEAR = 0x2601;
    const int GL_REPEAT = 0x2901;
    const int GL_CLAMP_TO_EDGE = 0x812F;
    const int GL_MIRRORED_REPEAT = 0x8370;

    readonly Dictionary<int, Entry> mImages = [];
    readonly Dictionary<int, (RenderTexture2D Target, int SamplerVersion)> mTargets = [];

    /// <summary>The GL texture to sample for an engine texture, uploading what changed; raylib's white texture for none.</summary>
    public uint Resolve(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D image when !image.IsDestroyed:
                return Upload(image);
            case RenderTexture target when !target.IsDestroyed:
                return Target(target).Texture.Id;
            case WebCamTexture { Picture: { } picture }:
                return Upload(picture);
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    /// <summary>The framebuffer of a render texture, made on first use.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (!mTargets.TryGetValue(texture.Id, out var entry))
        {
            entry = (RL.LoadRenderTexture(texture.Width, texture.Height), -1);
        }
        if (entry.SamplerVersion != texture.SamplerVersion)
        {
            ApplySampler(entry.Target.Texture.Id, texture);
            entry.SamplerVersion = texture.SamplerVersion;
        }
        mTargets[texture.Id] = entry;
        return entry.Target;
    }

    public void Release(int id)
    {
        if (mImages.Remove(id, out var image))
        {
            Rlgl.UnloadTexture(image.GlId);
        }
        if (mTargets.Remove(id, out var target))
        {
            RL.UnloadRenderTexture(target.Target);
        }
    }

    public void Dispose()
    {
        foreach (var id in mImages.Keys.Concat(mTargets.Keys).ToList())
        {
            Release(id);
        }
    }

    uint Upload(Texture2D image)
    {
        mImages.TryGetValue(image.Id, out var entry);
        // A texture first drawn by another device (a process that switches devices) had its changes taken
        // there: new here, it still needs every pixel it holds.
        if (entry.Version != image.Version && (image.TryTakeUpload(out var upload) || (entry.GlId == 0 && upload.Pixels.Length > 0)))
        {
            fixed (Color32* data = upload.Pixels)
            {
                if (entry.GlId == 0 || upload.IsWhole || entry.Width != upload.Width || entry.Height != upload.Height)
                {
                    if (entry.GlId != 0)
                    {
                        Rlgl.UnloadTexture(entry.GlId);
                    }
                    entry.GlId = Rlgl.LoadTexture(data, upload.Width, upload.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    entry.Width = upload.Width;
                    entry.Height = upload.Height;
                    entry.SamplerVersion = -1;
                }
                else
                {
                    // Whole rows are contiguous in the pixel array, so a band of rows needs no copy.
                    Rlgl.UpdateTexture(entry.GlId, 0, upload.Region.Y, upload.Width, upload.Region.Height, PixelFormat.UncompressedR8G8B8A8,
                        data + upload.Region.Y * upload.Width);
                }
            }
            upload.Complete();
        }
        entry.Version = image.Version;
        if (entry.SamplerVersion != image.SamplerVersion)
        {
            ApplySampler(entry.GlId, image);
            entry.SamplerVersion = image.SamplerVersion;
        }
        mImages[image.Id] = entry;
        return entry.GlId;
    }

    static void ApplySampler(uint id, Texture texture)
    {
        var filter = texture.FilterMode == FilterMode.Point ? GL_NEAREST : GL_LINEAR;
        var wrap = texture.WrapMode switch
        {
            TextureWrapMode.Repeat => GL_REPEAT,
            TextureWrapMode.Mirror => GL_MIRRORED_REPEAT,
            _ => GL_CLAMP_TO_EDGE,
        };
        Rlgl.TextureParameters(id, GL_TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, GL_TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_T, wrap);
    }

    struct Entry
    {
        public uint GlId;
        public int Width;
        public int Height;
        public int Version;
        public int SamplerVersion;
    }
}
