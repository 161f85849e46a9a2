namespace Engine;

/// <summary>
/// A texture that cameras and blits render into. Temporary ones come from a pool
/// (<see cref="GetTemporary"/>) and go back with <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    static RenderTexture? mActive;
    static readonly RenderTexturePool mPool = new();

    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        }
        Width = width;
        Height = height;
        Depth = depth;
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    /// <summary>Whether this one was handed out by the temporary pool and not yet given back.</summary>
    public bool IsTemporary { get; internal set; }

    bool mContentsDiscarded;

    /// <summary>The target that reads and blits without an explicit target use; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => mActive is { IsDestroyed: true } ? null : mActive;
        set => mActive = value;
    }

    internal static RenderTexturePool Pool => mPool;

    public static RenderTexture GetTemporary(int width, int height, int depth = 0) => mPool.Get(width, height, depth);

    public static void ReleaseTemporary(RenderTexture texture) => mPool.Release(texture);

    /// <summary>Tells the device the contents need not be kept; saves a copy on tiled GPUs.</summary>
    public void DiscardContents() => mContentsDiscarded = true;

    /// <summary>
    /// Asked by the device when it makes this the target: true once after <see cref="DiscardContents"/>,
    /// and the device then clears the target instead of keeping what it held.
    /// </summary>
    public bool TakeDiscard()
    {
        var discarded = mContentsDiscarded;
        mContentsDiscarded = false;
        return discarded;
    }

    /// <summary>Frees the GPU memory; the next use makes it again.</summary>
    public void Release() => Graphics.Device.Release(this);
}
