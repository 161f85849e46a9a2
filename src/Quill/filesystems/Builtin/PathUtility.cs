namespace Quill.Utilities;

/// <summary>The platform's data directories, read once on first use.</summary>
public static class PathUtility
{
    static string? mPersistentDataPath;
    static string? mStreamingAssetsPath;
    static string? mTemporaryCachePath;

    public static string PersistentDataPath => mPersistentDataPath ??= FormatSeperator(Engine.Application.PersistentDataPath);

    /// <summary>A URL of the package's assets directory, for loaders that read through web requests.</summary>
    public static string StreamingAssetsPath =>
        mStreamingAssetsPath ??= "jar:file://" + FormatSeperator(Engine.Application.PackagePath) + "!/assets";

    public static string TemporaryCachePath => mTemporaryCachePath ??= FormatSeperator(Engine.Application.TemporaryCachePath);

    public static string GetPersistentDataPath(string relativePath) => PersistentDataPath + "/" + relativePath;

    public static string GetStreamingAssetsPath(string relativePath) => StreamingAssetsPath + "/" + relativePath;

    public static string GetTemporaryCachePath(string relativePath) => TemporaryCachePath + "/" + relativePath;

    public static string FormatSeperator(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/');
    }

    /// <summary>Forgets the cached paths; tests point the application at new directories between runs.</summary>
    internal static void Reset()
    {
        mPersistentDataPath = null;
        mStreamingAssetsPath = null;
        mTemporaryCachePath = null;
    }
}
