using Quill.FileSystems;

namespace Quill.Loaders;

/// <summary>
/// The files of the web image cache: written whole or not at all, and kept under a size limit by
/// deleting the pictures used longest ago (a cache hit renews a file's time).
/// </summary>
static class WebImageCache
{
    /// <summary>Writes the picture through a temporary file, then trims the directory to <paramref name="limitBytes"/>.</summary>
    public static void Write(string path, byte[] bytes, long limitBytes)
    {
        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        using (var content = new MemoryStream(bytes, writable: false))
        {
            AtomicFile.Write(path, content);
        }
        Trim(directory, limitBytes, path);
    }

    public static void Touch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (IOException)
        {
            // A renewed time only orders the trimming; a file that cannot be touched stays as it was.
        }
    }

    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Still open elsewhere; the next write over it replaces it.
        }
    }

    /// <summary>Deletes the oldest files until the directory fits; the file just written is kept.</summary>
    static void Trim(string directory, long limitBytes, string keep)
    {
        var files = new DirectoryInfo(directory).GetFiles();
        var total = files.Sum(f => f.Length);
        if (total <= limitBytes)
        {
            return;
        }
        var keepName = Path.GetFileName(keep);
        foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= limitBytes)
            {
                break;
            }
            if (file.Name == keepName)
            {
                continue;
            }
            total -= file.Length;
            Delete(file.FullName);
        }
    }
}
