using System.Diagnostics;
using System.Security.Cryptography;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Content.Publish;

/// <summary>
/// Writes one version of a store into a resource-server tree: every object the version needs that
/// the tree lacks, then the index reference file. Each file appears under its name only once
/// complete, and the reference comes last, so a server never offers a version whose objects are
/// not all there. Objects are checked against their names while copied.
/// </summary>
sealed class Publisher
{
    const int BUFFER_SIZE = 1 << 20;

    readonly PublishRequest mRequest;
    readonly string mStoreRoot;
    readonly string mTreeRoot;

    public Publisher(PublishRequest request)
    {
        mRequest = request;
        mStoreRoot = Path.GetFullPath(request.StoreRoot);
        CheckIndexName(mStoreRoot, request.IndexName);
        mTreeRoot = Path.Combine(Path.GetFullPath(request.OutputDirectory), FileSystem.Prefix);
    }

    /// <summary>Hashed paths of the objects the version needs, index object first; reads the store's index.</summary>
    public (byte[] Reference, List<(string HashedPath, long Size)> Objects) Plan()
    {
        var referencePath = Path.Combine(mStoreRoot, "indexes", mRequest.IndexName);
        if (!File.Exists(referencePath))
        {
            throw new PublishException("index not found in the store: " + referencePath);
        }
        var reference = File.ReadAllBytes(referencePath);
        if (reference.Length != IndexFile.HASH_SIZE)
        {
            throw new PublishException($"index reference '{referencePath}' is {reference.Length} bytes, not {IndexFile.HASH_SIZE}");
        }
        var indexHashedPath = IndexFile.GetHashedPath(reference);
        var indexObject = ObjectSource(indexHashedPath);
        IndexFile index;
        try
        {
            index = IndexFile.Read(indexObject);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
        {
            throw new PublishException($"index object '{indexObject}' is unreadable: {e.Message}", e);
        }
        var objects = new List<(string, long)> { (indexHashedPath, new FileInfo(indexObject).Length) };
        var seen = new HashSet<string>(StringComparer.Ordinal) { indexHashedPath };
        foreach (var entry in index)
        {
            if (seen.Add(entry.HashedPath))
            {
                objects.Add((entry.HashedPath, new FileInfo(ObjectSource(entry.HashedPath)).Length));
            }
        }
        return (reference, objects);
    }

    /// <summary>Copies what the tree lacks of a plan, reporting each object's bytes to <paramref name="progress"/>, then writes the reference.</summary>
    public PublishSummary Publish((byte[] Reference, List<(string HashedPath, long Size)> Objects) plan, Action<long>? progress = null)
    {
        var watch = Stopwatch.StartNew();
        var (reference, objects) = plan;
        var copied = 0;
        long copiedBytes = 0;
        var buffer = new byte[BUFFER_SIZE];
        foreach (var (hashedPath, size) in objects)
        {
            var target = Path.Combine(mTreeRoot, "objects", hashedPath);
            if (!File.Exists(target))
            {
                CopyChecked(ObjectSource(hashedPath), target, hashedPath, buffer);
                copied++;
                copiedBytes += size;
            }
            progress?.Invoke(size);
        }
        WriteComplete(Path.Combine(mTreeRoot, "indexes", mRequest.IndexName), output => output.Write(reference));
        return new PublishSummary(objects.Count, copied, copiedBytes, watch.Elapsed);
    }

    string ObjectSource(string hashedPath)
    {
        var path = Path.Combine(mStoreRoot, "objects", hashedPath);
        if (!File.Exists(path))
        {
            throw new PublishException("object missing from the store: " + path);
        }
        return path;
    }

    static void CopyChecked(string source, string target, string hashedPath, byte[] buffer)
    {
        WriteComplete(target, output =>
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
            int count;
            while ((count = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                sha1.AppendData(buffer, 0, count);
                output.Write(buffer, 0, count);
            }
            var actual = Convert.ToHexStringLower(sha1.GetHashAndReset());
            if (actual != hashedPath.Replace("/", "", StringComparison.Ordinal))
            {
                throw new PublishException($"object '{source}' is damaged: its bytes hash to {actual}");
            }
        });
    }

    /// <summary>Writes beside the target and renames into place, so the name only ever shows a complete file.</summary>
    static void WriteComplete(string target, Action<FileStream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                write(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>An index name is a relative path below "indexes"; one that would leave it is refused.</summary>
    static void CheckIndexName(string storeRoot, string name)
    {
        if (PathGuard.Resolve(Path.Combine(storeRoot, "indexes"), name) is null)
        {
            throw new PublishException("index name must be a relative path inside the store: '" + name + "'");
        }
    }
}
