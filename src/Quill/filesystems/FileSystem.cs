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
    const string mCategoryIndexes = ObjectStore.INDEXES;
    const string mCategoryObjects = ObjectStore.OBJECTS;

    static FileSystem? mDefault;
    static readonly Log mLog = LogManager.GetLogger(typeof(FileSystem));

    readonly List<IndexLayer> mMountedLayers = [];
    readonly Dictionary<string, IndexLayer> mMountedMap = new(StringComparer.Ordinal);

    /// <summary>A store under <paramref name="root"/>, or under the persistent data directory + "/bfs".</summary>
    public FileSystem(string? root)
    {
        Root = PathUtility.FormatSeperator(root ?? PathUtility.GetPersistentDataPath(Prefix));
        Objects = new ObjectStore(Root, GetTempPath);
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

    /// <summary>The objects and index reference files beneath this store, and the downloads into them.</summary>
    internal ObjectStore Objects { get; }

    /// <summary>
    /// Index names are relative paths below "indexes"; one that would leave it (see
    /// <see cref="PathGuard"/>) is refused before it reaches the disk.
    /// </summary>
    void CheckIndexName(string? indexName)
    {
        ArgumentException.ThrowIfNullOrEmpty(indexName);
        if (PathGuard.Resolve(Objects.IndexesDirectory, indexName) is null)
        {
            throw new ArgumentException("index name leaves the indexes directory: " + indexName, nameof(indexName));
        }
    }
}
