namespace Quill.FileSystems;

/// <summary>
/// Writes a file so that its name only ever shows complete content: the bytes go to a temporary
/// file beside it, are flushed to disk, and the temporary file is renamed into place.
/// </summary>
static class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";

    public static void Write(string path, Stream content)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + TEMP_SUFFIX;
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
            {
                content.CopyTo(output, 1 << 20);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
