using System.Text.Json;
using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// What the desktop's Java side answers from: the settings file "native.json" in the data directory
/// (the applications counted as installed, the auto-rotation setting, the folder of pictures, the
/// pictures the camera shows) and the
/// names the platform fixes (the scene objects its messages go to, the program that opens web pages).
/// A missing file gives the defaults; a damaged one is reported naming the file and the field, and
/// the defaults stand in for what could not be read.
/// </summary>
public sealed record DesktopNativeSettings
{
    public const string FILE_NAME = "native.json";

    /// <summary>Scene object carrying the native message listener ("FromNative" messages).</summary>
    public const string NATIVE_LISTENER_OBJECT = "NativeBridge";

    /// <summary>Scene object carrying the hall listener ("FromHall" messages).</summary>
    public const string HALL_LISTENER_OBJECT = "HallBridge";

    /// <summary>How long, in the engine's real seconds, a request waits for its answer (a real SDK answers later too).</summary>
    public static readonly TimeSpan ANSWER_DELAY = TimeSpan.FromSeconds(0.1);

    public required string DataDirectory { get; init; }

    /// <summary>Package ids "installed" on this desktop (field "installed_apps").</summary>
    public IReadOnlyList<string> InstalledApps { get; init; } = [];

    /// <summary>The system's auto-rotation setting (field "auto_rotation", default true).</summary>
    public bool AutoRotation { get; init; } = true;

    /// <summary>Folder the photo and camera stand-ins take pictures from (field "pictures_dir", default "pictures" in the data directory).</summary>
    public string PicturesDirectory { get; init; } = "";

    /// <summary>A picture or a folder of pictures the camera shows (field "camera"); none means the desktop has no camera.</summary>
    public string? Camera { get; init; }

    /// <summary>Pictures per second the camera delivers (field "camera_fps", default 5).</summary>
    public double CameraFps { get; init; } = PictureCamera.DEFAULT_FPS;

    /// <summary>The rotation the camera reports, clockwise degrees (field "camera_rotation": 0, 90, 180 or 270).</summary>
    public int CameraRotation { get; init; }

    /// <summary>Whether the camera reports its pictures upside down (field "camera_mirrored").</summary>
    public bool CameraMirrored { get; init; }

    /// <summary>
    /// Whether "startPhoto" and "startCamera" ask the user with the in-window chooser; otherwise (tests,
    /// headless runs) they answer with the newest picture of the pictures folder. Set by the executable.
    /// </summary>
    public bool ChoosePictures { get; init; }

    /// <summary>The user's own pictures, listed by the chooser after the pictures folder.</summary>
    public string UserPicturesDirectory { get; init; } = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);

    public string ListenerObject { get; init; } = NATIVE_LISTENER_OBJECT;

    /// <summary>The desktop's opener for web pages, started with the address as its only argument.</summary>
    public string UrlOpener { get; init; } = "xdg-open";

    public TimeSpan AnswerDelay { get; init; } = ANSWER_DELAY;

    /// <summary>Reads "native.json" in the data directory.</summary>
    public static DesktopNativeSettings Load(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        var path = Path.Combine(dataDirectory, FILE_NAME);
        var defaultPictures = Path.Combine(dataDirectory, "pictures");
        if (!File.Exists(path))
        {
            return new DesktopNativeSettings { DataDirectory = dataDirectory, PicturesDirectory = defaultPictures };
        }
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            root = document.RootElement.Clone();
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[DesktopNative] {path}: unreadable ({exception.Message}); the defaults are used.");
            return new DesktopNativeSettings { DataDirectory = dataDirectory, PicturesDirectory = defaultPictures };
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"[DesktopNative] {path}: expected an object; the defaults are used.");
            return new DesktopNativeSettings { DataDirectory = dataDirectory, PicturesDirectory = defaultPictures };
        }
        return new DesktopNativeSettings
        {
            DataDirectory = dataDirectory,
            InstalledApps = ReadStrings(root, "installed_apps", path),
            AutoRotation = ReadBool(root, "auto_rotation", true, path),
            PicturesDirectory = ReadPath(root, "pictures_dir", path, dataDirectory) ?? defaultPictures,
            Camera = ReadPath(root, "camera", path, dataDirectory),
            CameraFps = ReadFps(root, path),
            CameraRotation = ReadRotation(root, path),
            CameraMirrored = ReadBool(root, "camera_mirrored", false, path),
        };
    }

    static double ReadFps(JsonElement root, string path)
    {
        if (!root.TryGetProperty("camera_fps", out var value))
        {
            return PictureCamera.DEFAULT_FPS;
        }
        if (value.ValueKind == JsonValueKind.Number && value.GetDouble() is > 0 and <= PictureCamera.MAX_FPS and var fps)
        {
            return fps;
        }
        Debug.LogError($"[DesktopNative] {path}: field \"camera_fps\" must be a number above 0 and at most {PictureCamera.MAX_FPS}; {PictureCamera.DEFAULT_FPS} is used.");
        return PictureCamera.DEFAULT_FPS;
    }

    static int ReadRotation(JsonElement root, string path)
    {
        if (!root.TryGetProperty("camera_rotation", out var value))
        {
            return 0;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var degrees) && degrees is 0 or 90 or 180 or 270)
        {
            return degrees;
        }
        Debug.LogError($"[DesktopNative] {path}: field \"camera_rotation\" must be 0, 90, 180 or 270; 0 is used.");
        return 0;
    }

    static IReadOnlyList<string> ReadStrings(JsonElement root, string field, string path)
    {
        if (!root.TryGetProperty(field, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
        {
            Debug.LogError($"[DesktopNative] {path}: field \"{field}\" must be an array of package ids; none are installed.");
            return [];
        }
        return [.. value.EnumerateArray().Select(e => e.GetString()!)];
    }

    static bool ReadBool(JsonElement root, string field, bool fallback, string path)
    {
        if (!root.TryGetProperty(field, out var value))
        {
            return fallback;
        }
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }
        Debug.LogError($"[DesktopNative] {path}: field \"{field}\" must be true or false; {fallback} is used.");
        return fallback;
    }

    static string? ReadPath(JsonElement root, string field, string path, string dataDirectory)
    {
        if (!root.TryGetProperty(field, out var value))
        {
            return null;
        }
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text)
        {
            return Path.GetFullPath(text, dataDirectory);
        }
        Debug.LogError($"[DesktopNative] {path}: field \"{field}\" must be a path; the default is used.");
        return null;
    }
}
