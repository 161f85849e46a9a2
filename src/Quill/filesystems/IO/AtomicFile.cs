namespace Quill.FileSystems;

/// <summary>
/// Writes a file so that its name only ever shows complete content: the bytes go to a temporary
/// file beside it, are flushed to disk (when <c>durable</c>), and the temporary file is renamed into place.
/// </summary>
static class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";

    /// <param name="durable">
    /// Waits until the bytes are on the disk before the rename, so a power loss cannot leave the name
    /// over lost content. A cache whose reader checks what it reads can skip that wait, which costs
    /// milliseconds per file.
    /// </param>
    public static void Write(string path, Stream content, bool durable = true)
    {
        var temp = TemporaryPathOf(path);
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
            {
                content.CopyTo(output, 1 << 20);
                output.Flush(flushToDisk: durable);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// The same for bytes in memory, written with one call; where the system can, they go to a file
    /// without a name that gets the name once complete, with no temporary file to create and rename.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool durable = true)
    {
        if (UnnamedFile.TryWrite(path, content, durable))
        {
            return;
        }
        var temp = TemporaryPathOf(path);
        try
        {
            using (var output = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(output, content, 0);
                if (durable)
                {
                    RandomAccess.FlushToDisk(output);
                }
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    static string TemporaryPathOf(string path) => path + "." + Guid.NewGuid().ToString("N") + TEMP_SUFFIX;
}
