using System.IO.Compression;

namespace Quill.Content.Build;

/// <summary>
/// Writes the application package: the index reference and every object it needs under
/// "assets/bfs/", and the manifest's extra assets. Entries are sorted and carry one fixed time,
/// so equal inputs give equal packages.
/// </summary>
static class ApplicationPackageWriter
{
    static readonly DateTimeOffset mEntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the package beside its final name and renames it into place; returns its entry count.</summary>
    public static int Write(string packagePath, string indexName, byte[] reference,
        IReadOnlyDictionary<string, byte[]> objects, IReadOnlyDictionary<string, string> assets)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["assets/bfs/indexes/" + indexName] = reference,
        };
        foreach (var (hashedPath, bytes) in objects)
        {
            entries["assets/bfs/objects/" + hashedPath] = bytes;
        }
        foreach (var (name, source) in assets)
        {
            var entryName = "assets/" + name.Replace('\\', '/').TrimStart('/');
            if (!entries.TryAdd(entryName, ReadAsset(name, source)))
            {
                throw new ContentBuildException($"asset '{name}' would replace the store's entry {entryName}");
            }
        }

        var fullPath = Path.GetFullPath(packagePath);
        var temp = fullPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            File.Delete(temp);
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            {
                foreach (var (name, bytes) in entries)
                {
                    var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                    entry.LastWriteTime = mEntryTime;
                    using var stream = entry.Open();
                    stream.Write(bytes);
                }
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            throw new ContentBuildException($"cannot write the application package '{packagePath}': {e.Message}", e);
        }
        return entries.Count;
    }

    static byte[] ReadAsset(string name, string source)
    {
        try
        {
            return File.ReadAllBytes(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"cannot read asset '{name}' from '{source}': {e.Message}", e);
        }
    }
}
