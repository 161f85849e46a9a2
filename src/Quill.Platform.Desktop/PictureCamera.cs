using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// The desktop's camera: a picture, or a folder of pictures taken in name order, delivered as the
/// camera's frames a few times a second (the next picture each time, round and round), so what the
/// camera "sees" keeps updating. Pictures come at their own size whatever size was asked for: the
/// desktop camera has no other.
/// </summary>
public sealed class PictureCamera : IWebCamSource
{
    public const string DEVICE_NAME = "desktop-camera";
    public const double DEFAULT_FPS = 5;
    public const double MAX_FPS = 60;


    readonly string mPath;
    readonly double mFps;
    readonly int mRotation;
    readonly bool mMirrored;

    public PictureCamera(string path, double fps = DEFAULT_FPS, int rotation = 0, bool mirrored = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fps);
        mPath = path;
        mFps = Math.Min(fps, MAX_FPS);
        mRotation = rotation;
        mMirrored = mirrored;
    }

    public IReadOnlyList<WebCamDevice> Devices { get; } = [new WebCamDevice(DEVICE_NAME, false)];

    /// <summary>Makes the camera of the settings the engine's only one, or leaves the engine without a camera when none is set.</summary>
    public static void Install(DesktopNativeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        WebCamTexture.Source = settings.Camera is { } path
            ? new PictureCamera(path, settings.CameraFps, settings.CameraRotation, settings.CameraMirrored)
            : null;
    }

    public IWebCamFeed Open(WebCamDevice device, int requestedWidth, int requestedHeight)
    {
        var pictures = List(mPath);
        if (pictures.Count == 0)
        {
            Debug.LogWarning($"[PictureCamera] {mPath}: no pictures (.png, .jpg, .jpeg); the camera shows nothing.");
        }
        return new Feed(pictures, 1.0 / mFps, mRotation, mMirrored);
    }

    static List<string> List(string path)
    {
        if (File.Exists(path))
        {
            return [path];
        }
        if (!Directory.Exists(path))
        {
            return [];
        }
        return [.. Directory.EnumerateFiles(path)
            .Where(PictureFolder.IsPicture)
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>One started camera: decodes each picture once and hands them out in turn.</summary>
    sealed class Feed(List<string> pictures, double interval, int rotation, bool mirrored) : IWebCamFeed
    {
        readonly Dictionary<string, DecodedImage?> mDecoded = new(StringComparer.Ordinal);
        int mNext;
        double mDueAt = double.NegativeInfinity;

        public int VideoRotationAngle => rotation;

        public bool VideoVerticallyMirrored => mirrored;

        public DecodedImage? Poll(double realTime)
        {
            // A stepped clock adds up frame lengths with rounding; a picture due within a nanosecond is due.
            if (realTime + 1e-9 < mDueAt)
            {
                return null;
            }
            // Keep the cadence, but after a long frame start it again rather than catch up in a burst.
            mDueAt = mDueAt + interval > realTime ? mDueAt + interval : realTime + interval;
            for (var tried = 0; tried < pictures.Count; tried++)
            {
                var path = pictures[mNext];
                mNext = (mNext + 1) % pictures.Count;
                if (Decode(path) is { } image)
                {
                    return image;
                }
            }
            return null;
        }

        DecodedImage? Decode(string path)
        {
            if (mDecoded.TryGetValue(path, out var known))
            {
                return known;
            }
            DecodedImage? image = null;
            try
            {
                if (!ImageCodec.TryDecode(File.ReadAllBytes(path), out var decoded))
                {
                    Debug.LogWarning($"[PictureCamera] {path}: not a PNG or JPEG picture; skipped.");
                }
                else
                {
                    image = decoded;
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[PictureCamera] {path}: unreadable ({exception.Message}); skipped.");
            }
            mDecoded[path] = image;
            return image;
        }

        public void Dispose() => mDecoded.Clear();
    }
}
