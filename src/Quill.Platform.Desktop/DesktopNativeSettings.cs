using System.Text.Json;
using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// What the desktop's Java side answers from: the settings file "native.json" in the data directory
/// (the applications counted as installed, the auto-rotation setting, the folder of pictures) and the
/// names the platform fixes (the scene objects its messages go to, the program that opens web pages).
/// A missing file gives the defaults; a damaged one is reported naming the file and the field, and
/// the defaults stand in for what could not be read.
/// </summary>
public sealed class DesktopNativeSettings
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
        };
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
        Debug.LogError($"[DesktopNative] {path}: field \"{field}\" must be a folder path; the default is used.");
        return null;
    }
}
