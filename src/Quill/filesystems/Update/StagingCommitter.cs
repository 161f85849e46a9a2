using System.Collections.Concurrent;

namespace Quill.FileSystems;

/// <summary>
/// Moves complete staging files into a store in batches: every file of a batch is flushed to disk
/// (in parallel, so the disk's flush cost is shared), then renamed onto its name, then the
/// directories that received names are flushed. A name thus never shows bytes that are not on disk.
/// Staging files on another file system than their destination are copied to a temporary name
/// beside it first, and that copy is what is flushed and renamed. Files handed in while a batch is
/// being written form the next batch, so downloads never wait for the disk.
/// </summary>
sealed class StagingCommitter
{
    const int FLUSH_PARALLELISM = 16;

    readonly ConcurrentQueue<Item> mQueue = new();
    int mDraining;
    volatile bool mCrossDevice;

    /// <summary>
    /// Takes over an open, completely written staging file; completes once its bytes are on disk under
    /// <paramref name="destination"/>, or fails with the I/O error (the staging file then is gone).
    /// </summary>
    public Task Commit(FileStream staging, string destination)
    {
        var item = new Item(staging, staging.Name, destination);
        mQueue.Enqueue(item);
        if (Interlocked.CompareExchange(ref mDraining, 1, 0) == 0)
        {
            _ = Task.Run(Drain);
        }
        return item.Done.Task;
    }

    void Drain()
    {
        while (true)
        {
            var batch = new List<Item>();
            while (mQueue.TryDequeue(out var item))
            {
                batch.Add(item);
            }
            if (batch.Count > 0)
            {
                Write(batch);
                continue;
            }
            Volatile.Write(ref mDraining, 0);
            // An item queued after the last look but before the flag dropped would wait forever.
            if (mQueue.IsEmpty || Interlocked.CompareExchange(ref mDraining, 1, 0) != 0)
            {
                return;
            }
        }
    }

    void Write(List<Item> batch)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = FLUSH_PARALLELISM };
        if (mCrossDevice)
        {
            Parallel.ForEach(batch, options, item => Run(item, () => { Close(item); CopyBeside(item); }));
        }
        else
        {
            Parallel.ForEach(batch, options, item => Run(item, () => { item.File.Flush(flushToDisk: true); Close(item); }));
            foreach (var item in batch)
            {
                Run(item, () => Rename(item));
            }
        }
        var directories = new ConcurrentDictionary<string, List<Item>>(StringComparer.Ordinal);
        foreach (var item in batch.Where(item => item.Error is null))
        {
            foreach (var directory in item.Directories)
            {
                directories.GetOrAdd(directory, _ => []).Add(item);
            }
        }
        Parallel.ForEach(directories, options, pair =>
        {
            try
            {
                DiskSync.FlushDirectory(pair.Key);
            }
            catch (IOException e)
            {
                lock (pair.Value)
                {
                    pair.Value.ForEach(item => item.Error ??= e);
                }
            }
        });
        foreach (var item in batch)
        {
            if (item.Error is null)
            {
                item.Done.SetResult();
            }
            else
            {
                Close(item);
                TryDelete(item.StagingPath);
                item.Done.SetException(item.Error);
            }
        }
    }

    void Rename(Item item)
    {
        PrepareDirectory(item);
        if (!DiskSync.TryRename(item.StagingPath, item.Destination))
        {
            mCrossDevice = true;
            CopyBeside(item);
        }
    }

    /// <summary>Copies to a temporary name beside the destination, flushes the copy and renames it into place.</summary>
    static void CopyBeside(Item item)
    {
        PrepareDirectory(item);
        var temp = item.Destination + "." + Guid.NewGuid().ToString("N") + AtomicFile.TEMP_SUFFIX;
        try
        {
            using (var source = new FileStream(item.StagingPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var copy = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                copy.SetLength(source.Length);
                source.CopyTo(copy, 1 << 20);
                copy.Flush(flushToDisk: true);
            }
            if (!DiskSync.TryRename(temp, item.Destination))
            {
                throw new IOException("the temporary copy and its destination are on different file systems: " + item.Destination);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        File.Delete(item.StagingPath);
    }

    /// <summary>Creates the destination's missing directories; each one's parent must then be flushed too.</summary>
    static void PrepareDirectory(Item item)
    {
        var directory = Path.GetDirectoryName(item.Destination)!;
        item.Directories.Add(directory);
        var missing = new Stack<string>();
        for (var dir = directory; !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
        {
            missing.Push(dir);
        }
        if (missing.Count == 0)
        {
            return;
        }
        Directory.CreateDirectory(directory);
        foreach (var created in missing)
        {
            item.Directories.Add(Path.GetDirectoryName(created)!);
        }
    }

    static void Run(Item item, Action step)
    {
        if (item.Error is not null)
        {
            return;
        }
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            item.Error = e as IOException ?? new IOException(e.Message, e);
        }
    }

    static void Close(Item item)
    {
        try
        {
            item.File.Dispose();
        }
        catch (IOException e)
        {
            item.Error ??= e;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary cache (or beside the destination, under a name no reader looks for).
        }
    }

    sealed class Item(FileStream file, string stagingPath, string destination)
    {
        public FileStream File { get; } = file;

        public string StagingPath { get; } = stagingPath;

        public string Destination { get; } = destination;

        /// <summary>Directories whose entries this item changed.</summary>
        public HashSet<string> Directories { get; } = new(StringComparer.Ordinal);

        public IOException? Error { get; set; }

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
