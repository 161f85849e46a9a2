namespace Engine;

/// <summary>
/// A camera's live picture as a texture. <see cref="Play"/> starts the camera; from then on the engine
/// takes the camera's newest picture at the start of each frame (before the per-frame hooks), so
/// <see cref="DidUpdateThisFrame"/> and <see cref="GetPixels32"/> agree for the whole frame. The
/// platform supplies the cameras through <see cref="Source"/>; without one there are none.
/// </summary>
public sealed class WebCamTexture : Texture
{
    /// <summary>The size reported before the first picture has arrived.</summary>
    public const int PLACEHOLDER_SIZE = 16;

    static IWebCamSource? mSource;

    IWebCamFeed? mFeed;
    Texture2D? mPicture;
    int mUpdatedFrame = -1;

    public WebCamTexture(string deviceName, int requestedWidth = 0, int requestedHeight = 0)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        Name = deviceName;
    }

    /// <summary>The platform's cameras, or null for a device without any (headless runs, by default).</summary>
    public static IWebCamSource? Source
    {
        get => mSource;
        set => mSource = value;
    }

    /// <summary>The cameras there are, first the one a scanner opens by default.</summary>
    public static WebCamDevice[] Devices => mSource is { } source ? [.. source.Devices] : [];

    public string DeviceName { get; }

    /// <summary>The picture size asked for; it takes effect at the next <see cref="Play"/>.</summary>
    public int RequestedWidth { get; set; }

    public int RequestedHeight { get; set; }

    public bool IsPlaying => mFeed is not null;

    /// <summary>Width of the latest picture (<see cref="PLACEHOLDER_SIZE"/> before the first one).</summary>
    public override int Width => mPicture?.Width ?? PLACEHOLDER_SIZE;

    public override int Height => mPicture?.Height ?? PLACEHOLDER_SIZE;

    /// <summary>Whether a new picture arrived at the start of this frame.</summary>
    public bool DidUpdateThisFrame => mUpdatedFrame == Time.FrameCount;

    /// <summary>Clockwise degrees the picture must be turned to show upright, as the camera reports it.</summary>
    public int VideoRotationAngle { get; private set; }

    /// <summary>Whether the camera delivers its pictures upside down.</summary>
    public bool VideoVerticallyMirrored { get; private set; }

    /// <summary>The texture holding the latest picture, which graphics devices draw for this one; null before the first.</summary>
    public Texture2D? Picture => mPicture is { IsAlive: true } picture ? picture : null;

    /// <summary>Starts the camera (again after <see cref="Stop"/>); an unknown device is an error.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (mFeed is not null)
        {
            return;
        }
        var source = mSource ?? throw new InvalidOperationException($"No camera '{DeviceName}': this device has no cameras.");
        var device = source.Devices.FirstOrDefault(d => d.Name == DeviceName);
        if (device.Name is null)
        {
            throw new InvalidOperationException($"No camera '{DeviceName}' among this device's cameras.");
        }
        var feed = source.Open(device, RequestedWidth, RequestedHeight);
        mFeed = feed;
        VideoRotationAngle = feed.VideoRotationAngle;
        VideoVerticallyMirrored = feed.VideoVerticallyMirrored;
        EngineLoop.Require().Cameras.Add(this);
    }

    /// <summary>Stops the camera; the last picture stays.</summary>
    public void Stop()
    {
        if (mFeed is not { } feed)
        {
            return;
        }
        mFeed = null;
        EngineLoop.Current?.Cameras.Remove(this);
        feed.Dispose();
    }

    /// <summary>The latest picture's pixels, rows bottom up; null before the first picture or once destroyed.</summary>
    public Color32[]? GetPixels32() => GetPixels32(null);

    /// <summary>The same into <paramref name="colors"/> when it has the picture's size (a new array otherwise), so a reader of every frame can keep one.</summary>
    public Color32[]? GetPixels32(Color32[]? colors)
    {
        if (Picture is not { } picture)
        {
            return null;
        }
        if (colors is null || colors.Length != picture.Width * picture.Height)
        {
            colors = new Color32[picture.Width * picture.Height];
        }
        picture.CopyPixels32(colors);
        return colors;
    }

    /// <summary>Takes the camera's picture for this frame, if one arrived; run by the engine at the start of each frame.</summary>
    internal void TakePicture(double realTime)
    {
        if (mFeed?.Poll(realTime) is not { } image)
        {
            return;
        }
        if (Picture is not { } picture)
        {
            picture = mPicture = new Texture2D(image.Width, image.Height) { Name = DeviceName };
        }
        else if (picture.Width != image.Width || picture.Height != image.Height)
        {
            picture.Reinitialize(image.Width, image.Height);
        }
        picture.SetPixels32(image.Pixels);
        picture.Apply(false);
        mUpdatedFrame = Time.FrameCount;
    }

    private protected override void OnDestroyed()
    {
        Stop();
        DestroyImmediate(mPicture);
        mPicture = null;
    }
}
