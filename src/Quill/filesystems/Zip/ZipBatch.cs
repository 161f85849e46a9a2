using System.IO.Compression;

namespace Quill.Utilities;

/// <summary>
/// The work behind both batch zip extractors: archives opened when added, extracted in order on
/// one thread, with one progress fraction over every entry of every archive.
/// </summary>
sealed class ZipBatch
{
    readonly bool mCompletesPerArchive;
    volatile bool mIsDone;
    volatile string? mLastError;
    volatile float mProgress;
    int mExtractedEntriesCount;
    int mPendingEntriesCount;
    readonly List<(ZipArchive From, string To)> mTasks = [];
    readonly Thread mThread;

    /// <param name="completesPerArchive">whether the progress shows 1 after each archive, or only after the last</param>
    public ZipBatch(bool completesPerArchive)
    {
        mCompletesPerArchive = completesPerArchive;
        mThread = new Thread(Run) { IsBackground = true, Name = "BatchZipExtractor" };
    }

    public bool IsDone => mIsDone;

    public string? LastError => mLastError;

    public float Progress => mProgress;

    public void Add(string srcPath, string dstPath)
    {
        ArgumentNullException.ThrowIfNull(srcPath);
        ArgumentNullException.ThrowIfNull(dstPath);
        var archive = ZipFile.OpenRead(srcPath);
        mTasks.Add((archive, dstPath));
        mPendingEntriesCount += archive.Entries.Count;
    }

    public void Start()
    {
        if (mTasks.Count == 0)
        {
            mProgress = 1;
            mIsDone = true;
            return;
        }
        mThread.Start();
    }

    /// <summary>Waits for the thread; false when it is still running after the time-out.</summary>
    internal bool Join(TimeSpan timeout) => mThread.ThreadState == ThreadState.Unstarted || mThread.Join(timeout);

    void Run()
    {
        try
        {
            foreach (var (from, to) in mTasks)
            {
                using (from)
                {
                    Extract(from, to);
                }
                if (mCompletesPerArchive)
                {
                    mProgress = 1;
                }
            }
            if (!mCompletesPerArchive)
            {
                mProgress = 1;
            }
        }
        catch (Exception e)
        {
            mLastError = e.Message;
        }
        finally
        {
            foreach (var (from, _) in mTasks)
            {
                from.Dispose();
            }
            mIsDone = true;
        }
    }

    void Extract(ZipArchive archive, string destination)
    {
        Directory.CreateDirectory(destination);
        var root = Path.GetFullPath(destination);
        if (!Path.EndsInDirectorySeparator(root))
        {
            root += Path.DirectorySeparatorChar;
        }
        foreach (var entry in archive.Entries)
        {
            var target = SafeTarget(root, entry.FullName);
            if (IsDirectory(entry.FullName))
            {
                Directory.CreateDirectory(target);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, overwrite: true);
            }
            OnEntryExtracted();
        }
    }

    void OnEntryExtracted()
    {
        mExtractedEntriesCount++;
        mProgress = (float)mExtractedEntriesCount / mPendingEntriesCount;
    }

    static bool IsDirectory(string name) => name.EndsWith('/') || name.EndsWith('\\');

    // An entry name is outside input: it must not place a file outside the destination.
    static string SafeTarget(string root, string name)
    {
        var relative = IsDirectory(name) ? name[..^1] : name;
        return PathGuard.Resolve(root, relative)
            ?? throw new IOException("zip entry '" + name + "' lies outside the destination " + root);
    }
}
