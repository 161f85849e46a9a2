using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// The photo album and camera of the desktop: a folder of pictures. "Taking" a photo or picking one
/// gives the newest picture there; saving to the album copies a file in.
/// </summary>
sealed class PictureFolder(string directory)
{
    static readonly string[] mExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Whether the file name is of a picture the desktop reads (PNG or JPEG).</summary>
    public static bool IsPicture(string name) => mExtensions.Contains(Path.GetExtension(name).ToLowerInvariant());

    /// <summary>The newest picture in the folder, or null when there is none.</summary>
    public string? Newest()
    {
        if (!Directory.Exists(directory))
        {
            return null;
        }
        return new DirectoryInfo(directory).EnumerateFiles()
            .Where(f => IsPicture(f.Name))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenBy(f => f.Name, StringComparer.Ordinal)
            .FirstOrDefault()?.FullName;
    }

    /// <summary>Copies the picture into the folder; false when it does not exist or cannot be copied.</summary>
    public bool Add(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Debug.LogWarning($"[AppUtility] UpdateAlbum: {path} does not exist.");
                return false;
            }
            Directory.CreateDirectory(directory);
            File.Copy(path, Path.Combine(directory, Path.GetFileName(path)), overwrite: true);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"[AppUtility] UpdateAlbum: {path} could not be copied to {directory}: {exception.Message}");
            return false;
        }
    }
}
