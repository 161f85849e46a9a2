using System.Buffers;
using System.Security.Cryptography;
using Quill.Http;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.FileSystems;

/// <summary>
/// The files beneath a <see cref="FileSystem"/>: the two directories of index reference files and of
/// objects named by their SHA-1, the built-in copy behind them, and what downloads into them need.
/// It opens, reads, checks, writes and digests objects; the file system's layers, its workers and its
/// maintenance jobs work through it, and it knows nothing of mounts.
/// </summary>
sealed class ObjectStore
{
    public const string INDEXES = "indexes";
    public const string OBJECTS = "objects";

    const int DIGEST_BUFFER_SIZE = 1 << 20;
    static readonly TimeSpan STALE_STAGING = TimeSpan.FromMinutes(10);

    static readonly Log mLog = LogManager.GetLogger(typeof(FileSystem));

    readonly Func<string, string> mTempPath;
    int mSwept;

    /// <param name="tempPath">The temporary cache directory's path of a relative name, asked when first needed.</param>
    public ObjectStore(string root, Func<string, string> tempPath)
    {
        Root = root;
        mTempPath = tempPath;
        FileUtility.EnsureDirectory(IndexesDirectory);
        FileUtility.EnsureDirectory(ObjectsDirectory);
    }

    public string Root { get; }

    public string IndexesDirectory => Root + "/" + INDEXES;

    public string ObjectsDirectory => Root + "/" + OBJECTS;

    /// <summary>The HTTP client of the downloads into this store.</summary>
    public HttpTransport Transport { get; set; } = HttpTransport.Default;

    /// <summary>The clock of the downloads' retry waits, speeds and time limits.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Moves downloaded files into place, flushed, in batches.</summary>
    public StagingCommitter Committer { get; } = new();

    public string TempPath(string relative) => mTempPath(relative);

    /// <summary>
    /// Once per store object: deletes the staging files below <paramref name="directory"/> that no
    /// one has written for <see cref="STALE_STAGING"/>, left by a process killed mid-transfer (each
    /// transfer stages under a name of its own, so nothing else would ever replace them).
    /// </summary>
    public void SweepStaleStaging(string directory, string suffix)
    {
        if (Interlocked.Exchange(ref mSwept, 1) != 0 || !Directory.Exists(directory))
        {
            return;
        }
        var before = DateTime.UtcNow - STALE_STAGING;
        foreach (var file in Directory.EnumerateFiles(directory, "*" + suffix, SearchOption.AllDirectories))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) < before)
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mLog.Warn("[FileSystem]无法删除残留的暂存文件：" + file + " " + e.Message);
            }
        }
    }

    /// <summary>Opens a store file: the persistent copy, else the built-in one in memory, else none.</summary>
    public Stream? Open(string category, string relativePath)
    {
        var path = Root + "/" + category + "/" + relativePath;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (IsNotAFile(e, path))
        {
            var bytes = StreamingAssets.Load(FileSystem.Prefix + "/" + category + "/" + relativePath);
            return bytes is null ? null : new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        }
    }

    /// <summary>A store file's bytes: the persistent copy, else the built-in one, else none.</summary>
    public byte[]? Read(string category, string relativePath)
    {
        var path = Root + "/" + category + "/" + relativePath;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsNotAFile(e, path))
        {
            return StreamingAssets.Load(FileSystem.Prefix + "/" + category + "/" + relativePath);
        }
    }

    /// <summary>
    /// The index a reference file below <see cref="IndexesDirectory"/> points at, read from the
    /// persistent tree only, and the index object's hashed path; fails when either is unreadable.
    /// </summary>
    public (IndexFile Index, string HashedPath) ReadPersistentIndex(string referenceFile)
    {
        var hashedPath = IndexFile.GetHashedPath(File.ReadAllBytes(referenceFile));
        return (IndexFile.Read(ObjectsDirectory + "/" + hashedPath), hashedPath);
    }

    /// <summary>
    /// Whether the object is present. Under <paramref name="removeBroken"/> a persistent copy must also
    /// hash to its name; without it, one whose length is not <paramref name="size"/> (a cut-off write,
    /// say) is damaged all the same. A damaged copy is deleted, so it is fetched again rather than
    /// taken as present. Built-in objects are never hashed.
    /// </summary>
    public bool Check(byte[] hash, long? size, bool removeBroken)
    {
        var hashedPath = IndexFile.GetHashedPath(hash);
        var path = ObjectsDirectory + "/" + hashedPath;
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return StreamingAssets.Exists(FileSystem.Prefix + "/" + OBJECTS + "/" + hashedPath);
        }
        if (!removeBroken && size is { } expected && info.Length != expected)
        {
            mLog.Warn("[FileSystem]移除长度不符的文件：" + hashedPath + " expected=" + expected + " actual=" + info.Length);
            File.Delete(path);
            return false;
        }
        if (!removeBroken)
        {
            return true;
        }
        byte[] actual;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0, FileOptions.SequentialScan))
        {
            actual = Digest(stream);
        }
        if (actual.AsSpan().SequenceEqual(hash))
        {
            return true;
        }
        mLog.Warn("[FileSystem]移除已损坏的文件：" + hashedPath + " expected=" + Convert.ToHexString(hash) + " actual=" + Convert.ToHexString(actual));
        File.Delete(path);
        return false;
    }

    /// <summary>Stores the rest of a seekable stream as an object, once; returns its content hash.</summary>
    public byte[] Write(Stream input)
    {
        var start = input.Position;
        var digest = Digest(input);
        var path = ObjectsDirectory + "/" + IndexFile.GetHashedPath(digest);
        if (!File.Exists(path))
        {
            input.Position = start;
            FileUtility.EnsureParentDirectory(path);
            AtomicFile.Write(path, input);
        }
        return digest;
    }

    /// <summary>SHA-1 of the rest of a stream. Each digest has a hasher of its own, so several may run at once.</summary>
    static byte[] Digest(Stream input)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(DIGEST_BUFFER_SIZE);
        try
        {
            using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                sha1.AppendData(buffer, 0, read);
            }
            return sha1.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Only a missing file falls back to the built-in copy; a directory of the same name (an index
    // group, say) is no file either. Opening first and asking afterwards saves a lookup per read.
    static bool IsNotAFile(Exception e, string path) =>
        e is FileNotFoundException or DirectoryNotFoundException
        || (e is UnauthorizedAccessException && Directory.Exists(path));
}
