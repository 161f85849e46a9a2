using Quill.FileSystems;

namespace Quill.Loaders;

/// <summary>
/// The files of the web image cache: written whole or not at all, and kept under a size limit by
/// deleting the pictures used longest ago (a cache hit renews a file's time). A picture goes to disk
/// without waiting for the disk to confirm it: a power loss may cost it, and a picture that then no
/// longer decodes is deleted and fetched again by its loader. The directory's size is counted once
/// per run and then kept up to date, so a write scans the directory only when it must trim. Safe to
/// call from several threads.
/// </summary>
static class WebImageCache
{
    static readonly Dictionary<string, long> mDirectorySizes = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes the picture whole or not at all, then trims the directory to <paramref name="limitBytes"/>.
    /// Writes of several pictures may run at once on worker threads; only the counting and trimming take turns.
    /// </summary>
    public static void Write(string path, byte[] bytes, long limitBytes)
    {
        var directory = Path.GetDirectoryName(path)!;
        try
        {
            AtomicFile.Write(path, bytes, durable: false);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            // The first picture, or the directory went away (the platform or the user emptied the cache). The
            // directory is made only then: making one that exists still locks its parent, which writes at once
            // contend on. A write that raced another one recreating it reports the missing temporary file
            // instead of the missing directory.
            Directory.CreateDirectory(directory);
            AtomicFile.Write(path, bytes, durable: false);
        }
        lock (mDirectorySizes)
        {
            // A first count of the directory already sees the new picture. A picture written over an older
            // copy counts twice until the next trim recounts; the older copy is rare, as a broken one is deleted first.
            var total = mDirectorySizes.TryGetValue(directory, out var known) ? known + bytes.Length : SizeOf(directory);
            mDirectorySizes[directory] = total > limitBytes ? Trim(directory, limitBytes, path) : total;
        }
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
        lock (mDirectorySizes)
        {
            var length = LengthOf(path);
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
                // Still open elsewhere; the next write over it replaces it.
                return;
            }
            var directory = Path.GetDirectoryName(path)!;
            if (mDirectorySizes.TryGetValue(directory, out var total))
            {
                mDirectorySizes[directory] = total - length;
            }
        }
    }

    static long LengthOf(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists ? file.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    static long SizeOf(string directory) => new DirectoryInfo(directory).GetFiles().Sum(LengthOf);

    /// <summary>A listed file's length, 0 when it has gone since the listing (a write elsewhere renamed its temporary file).</summary>
    static long LengthOf(FileInfo file)
    {
        try
        {
            return file.Length;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Deletes the oldest files until the directory fits, the file just written kept; returns what remains.</summary>
    static long Trim(string directory, long limitBytes, string keep)
    {
        var files = new DirectoryInfo(directory).GetFiles();
        var total = files.Sum(LengthOf);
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
            try
            {
                var length = LengthOf(file);
                File.Delete(file.FullName);
                total -= length;
            }
            catch (IOException)
            {
                // Still open elsewhere; it counts until a later trim removes it.
            }
        }
        return total;
    }
}
