namespace Engine;

/// <summary>
/// The changes of an image texture that a graphics device sends to the GPU, taken with
/// <see cref="Texture2D.TryTakeUpload"/>. <see cref="Pixels"/> are the whole texture, rows bottom
/// up, so a band of whole rows is one contiguous slice. The device calls <see cref="Complete"/>
/// once the pixels live on the GPU.
/// </summary>
public readonly ref struct TextureUpload
{
    readonly Texture2D mTexture;

    internal TextureUpload(Texture2D texture, RectInt region, bool isWhole, ReadOnlySpan<Color32> pixels)
    {
        mTexture = texture;
        Region = region;
        IsWhole = isWhole;
        Pixels = pixels;
    }

    /// <summary>The area that changed; the whole texture when <see cref="IsWhole"/>.</summary>
    public RectInt Region { get; }

    /// <summary>The size changed (or nothing was uploaded yet): the device makes its texture anew.</summary>
    public bool IsWhole { get; }

    public ReadOnlySpan<Color32> Pixels { get; }

    public int Width => mTexture.Width;

    public int Height => mTexture.Height;

    /// <summary>Tells the texture its pixels are on the GPU; an unreadable one lets go of its copy.</summary>
    public void Complete() => mTexture.UploadDone();
}
