using System.Security.Cryptography;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.FileSystems;

/// <summary>
/// The content store: objects named by their SHA-1 and index reference files under a root
/// directory, the built-in copy in the application package behind them, and a stack of mounted
/// indexes that resolves logical paths, newest mount first.
/// </summary>
public partial class FileSystem
{
    public const string Prefix = "bfs";
    const string mCategoryIndexes = "indexes";
    const string mCategoryObjects = "objects";

    static FileSystem? mDefault;
    static readonly Log mLog = LogManager.GetLogger(typeof(FileSystem));

    readonly List<IndexLayer> mMountedLayers = [];
    readonly Dictionary<string, IndexLayer> mMountedMap = new(StringComparer.Ordinal);
    readonly IncrementalHash mSha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);

    /// <summary>A store under <paramref name="root"/>, or under the persistent data directory + "/bfs".</summary>
    public FileSystem(string? root)
    {
        Root = PathUtility.FormatSeperator(root ?? PathUtility.GetPersistentDataPath(Prefix));
        FileUtility.EnsureDirectory(Root + "/" + mCategoryIndexes);
        FileUtility.EnsureDirectory(Root + "/" + mCategoryObjects);
    }

    /// <summary>The process-wide store, created with the default root on first read.</summary>
    public static FileSystem Default
    {
        get => LazyInitializer.EnsureInitialized(ref mDefault, () => new FileSystem(null));
        set => mDefault = value;
    }

    public string Root { get; }

    /// <summary>Kept for scripts; the store itself does not read it.</summary>
    public int HttpReadTimeOut { get; set; }

    /// <summary>The temporary cache directory, or a path below it.</summary>
    public virtual string GetTempPath(string? relative) =>
        relative is null ? PathUtility.TemporaryCachePath : PathUtility.GetTemporaryCachePath(relative);

    /// <summary>Starts a job that keeps the newest <paramref name="preserve"/> versions of each index group.</summary>
    public PruneJob Prune(int preserve)
    {
        var job = new PruneJob(this, preserve);
        job.Start();
        return job;
    }

    /// <summary>Starts a job that verifies every listed persistent object and drops unreadable indexes.</summary>
    public RepairJob SelfRepair()
    {
        var job = new RepairJob(this);
        job.Start();
        return job;
    }

    internal string IndexesDirectory => Root + "/" + mCategoryIndexes;

    internal string ObjectsDirectory => Root + "/" + mCategoryObjects;

    /// <summary>Opens a store file: the persistent copy, else the built-in one in memory, else none.</summary>
    internal Stream? OpenFile(string category, string relativePath)
    {
        var path = Root + "/" + category + "/" + relativePath;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (IsNotAFile(e, path))
        {
            var bytes = StreamingAssets.Load(Prefix + "/" + category + "/" + relativePath);
            return bytes is null ? null : new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        }
    }

    internal byte[]? ReadFile(string category, string relativePath)
    {
        var path = Root + "/" + category + "/" + relativePath;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsNotAFile(e, path))
        {
            return StreamingAssets.Load(Prefix + "/" + category + "/" + relativePath);
        }
    }

    // Only a missing file falls back to the built-in copy; a directory of the same name (an index
    // group, say) is no file either. Opening first and asking afterwards saves a lookup per read.
    static bool IsNotAFile(Exception e, string path) =>
        e is FileNotFoundException or DirectoryNotFoundException
        || (e is UnauthorizedAccessException && Directory.Exists(path));

    /// <summary>
    /// Index names are relative paths below "indexes"; one that would leave it (rooted, a drive,
    /// a ".." segment) is refused before it reaches the disk.
    /// </summary>
    static void CheckIndexName(string? indexName)
    {
        ArgumentException.ThrowIfNullOrEmpty(indexName);
        var escapes = Path.IsPathRooted(indexName)
            || indexName[0] is '/' or '\\'
            || indexName.Contains(':', StringComparison.Ordinal)
            || indexName.Split('/', '\\').Contains("..");
        if (escapes)
        {
            throw new ArgumentException("index name leaves the indexes directory: " + indexName, nameof(indexName));
        }
    }
}
