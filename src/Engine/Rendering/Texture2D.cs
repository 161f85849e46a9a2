namespace Engine;

/// <summary>
/// An image texture. Pixels are kept row by row from the bottom row up, as they are read back
/// from the screen; changes reach the GPU at the next <see cref="Apply"/>. A texture made
/// unreadable keeps its pixels only until the device has uploaded them.
/// </summary>
public sealed class Texture2D : Texture
{
    int mWidth;
    int mHeight;
    Color32[] mPixels;
    RectInt mPendingRegion;
    RectInt mUploadRegion;
    bool mSizeChanged = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        CheckSize(width, height);
        mWidth = width;
        mHeight = height;
        Format = format;
        MipChain = mipChain;
        mPixels = new Color32[width * height];
        if (format != TextureFormat.RGBA32)
        {
            Array.Fill(mPixels, DefaultPixel(format));
        }
        mUploadRegion = new RectInt(0, 0, width, height);
        Version = 1;
    }

    /// <summary>A texture that takes over the pixels of a decoded image.</summary>
    internal Texture2D(DecodedImage image)
    {
        mPixels = [];
        Adopt(image);
        Apply(false);
    }

    public override int Width => mWidth;
    public override int Height => mHeight;
    public TextureFormat Format { get; private set; }
    public bool MipChain { get; }

    /// <summary>Whether the pixels can be read and changed on the CPU side.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Increases at every <see cref="Apply"/> that changed something, so a device can tell its copy is old.</summary>
    public int Version { get; private set; }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        return (Color32[])mPixels.Clone();
    }

    /// <summary>Copies the pixels into <paramref name="destination"/>, which holds exactly as many.</summary>
    internal void CopyPixels32(Span<Color32> destination)
    {
        CheckReadable();
        mPixels.CopyTo(destination);
    }

    public Color[] GetPixels()
    {
        CheckReadable();
        var colors = new Color[mPixels.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = mPixels[i];
        }
        return colors;
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        return mPixels[Clamp(y, mHeight) * mWidth + Clamp(x, mWidth)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckReadable();
        if ((uint)x >= (uint)mWidth || (uint)y >= (uint)mHeight)
        {
            return;
        }
        mPixels[y * mWidth + x] = Normalize(color);
        MarkPending(new RectInt(x, y, 1, 1));
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        CheckReadable();
        if (pixels.Length != mPixels.Length)
        {
            throw new ArgumentException($"expected {mPixels.Length} pixels for {mWidth}x{mHeight}, got {pixels.Length}", nameof(pixels));
        }
        pixels.CopyTo(mPixels);
        if (Format != TextureFormat.RGBA32)
        {
            NormalizeAll(mPixels);
        }
        MarkPending(new RectInt(0, 0, mWidth, mHeight));
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        CheckReadable();
        if (pixels.Length != mPixels.Length)
        {
            throw new ArgumentException($"expected {mPixels.Length} pixels for {mWidth}x{mHeight}, got {pixels.Length}", nameof(pixels));
        }
        for (var i = 0; i < pixels.Length; i++)
        {
            mPixels[i] = Normalize(pixels[i]);
        }
        MarkPending(new RectInt(0, 0, mWidth, mHeight));
    }

    /// <summary>Writes a block of pixels (rows bottom up) at (x, y); the block must lie inside the texture.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> pixels)
    {
        CheckReadable();
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > mWidth || y + blockHeight > mHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"block {x},{y} {blockWidth}x{blockHeight} is outside the {mWidth}x{mHeight} texture");
        }
        if (pixels.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"expected {blockWidth * blockHeight} pixels, got {pixels.Length}", nameof(pixels));
        }
        for (var row = 0; row < blockHeight; row++)
        {
            var target = mPixels.AsSpan((y + row) * mWidth + x, blockWidth);
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(target);
            if (Format != TextureFormat.RGBA32)
            {
                NormalizeAll(target);
            }
        }
        MarkPending(new RectInt(x, y, blockWidth, blockHeight));
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckReadable();
        CheckSize(width, height);
        ReplacePixels(width, height, new Color32[width * height]);
        if (Format != TextureFormat.RGBA32)
        {
            Array.Fill(mPixels, DefaultPixel(Format));
        }
    }

    /// <summary>Sends the changes since the last call to the GPU; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        CheckReadable();
        if (mPendingRegion.Width > 0 || mSizeChanged)
        {
            mUploadRegion = mUploadRegion.Union(mPendingRegion);
            mPendingRegion = default;
            Version++;
        }
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG image into this texture, replacing its size and format; false when the
    /// bytes are no image (the texture is then left unchanged).
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data, bool markNonReadable = false)
    {
        CheckReadable();
        if (!ImageCodec.TryDecode(data, out var image))
        {
            return false;
        }
        Adopt(image);
        Apply(false, markNonReadable);
        return true;
    }

    void Adopt(DecodedImage image)
    {
        Format = image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        ReplacePixels(image.Width, image.Height, image.Pixels);
    }

    /// <summary>The PNG encoding of the pixels.</summary>
    public byte[] EncodeToPNG()
    {
        CheckReadable();
        return ImageCodec.EncodePng(mWidth, mHeight, mPixels);
    }

    /// <summary>
    /// Copies a rectangle of the active render target (the screen when none) into this texture at
    /// (destX, destY); <see cref="Apply"/> sends it to the GPU.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        CheckReadable();
        var width = Math.Min((int)source.Width, mWidth - destX);
        var height = Math.Min((int)source.Height, mHeight - destY);
        if (width <= 0 || height <= 0 || destX < 0 || destY < 0)
        {
            return;
        }
        var block = new Color32[width * height];
        Graphics.Device.ReadPixels(RenderTexture.Active, new RectInt((int)source.X, (int)source.Y, width, height), block);
        SetPixels32(destX, destY, width, height, block);
    }

    /// <summary>
    /// Hands the device what changed since its last upload: the whole texture after a size change,
    /// otherwise the union of the applied regions. False when nothing changed.
    /// </summary>
    public bool TryTakeUpload(out TextureUpload upload)
    {
        var whole = mSizeChanged;
        var region = whole ? new RectInt(0, 0, mWidth, mHeight) : mUploadRegion;
        var changed = whole || mUploadRegion.Width > 0;
        mSizeChanged = false;
        mUploadRegion = default;
        upload = new TextureUpload(this, region, whole, mPixels);
        return changed;
    }

    internal void UploadDone()
    {
        if (!IsReadable)
        {
            mPixels = [];
        }
    }

    private protected override void OnDestroyed()
    {
        mPixels = [];
    }

    void ReplacePixels(int width, int height, Color32[] pixels)
    {
        mWidth = width;
        mHeight = height;
        mPixels = pixels;
        mSizeChanged = true;
        mPendingRegion = new RectInt(0, 0, width, height);
    }

    void MarkPending(RectInt region) => mPendingRegion = mPendingRegion.Union(region);

    void CheckReadable()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels live only on the GPU.");
        }
    }

    Color32 Normalize(Color32 pixel)
    {
        switch (Format)
        {
            case TextureFormat.RGB24:
                pixel.A = 255;
                break;
            case TextureFormat.Alpha8:
                pixel.R = pixel.G = pixel.B = 255;
                break;
        }
        return pixel;
    }

    void NormalizeAll(Span<Color32> pixels)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = Normalize(pixels[i]);
        }
    }

    static Color32 DefaultPixel(TextureFormat format) =>
        format == TextureFormat.RGB24 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 0);

    static int Clamp(int value, int size) => Math.Clamp(value, 0, size - 1);

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        }
    }
}
