namespace Quill.FileSystems;

public sealed partial class Updater
{
    const int CONFIRM_POLL_MILLISECONDS = 10;

    void RunUpdate(CancellationToken token)
    {
        try
        {
            RunSteps(token);
        }
        finally
        {
            mLog.Info("[Updater_Task]准备下一组updater 1");
            Interlocked.Decrement(ref mWorkingCount);
            mLog.Info("[Updater_Task]准备下一组updater 2");
            StartNextQueued();
        }
    }

    void RunSteps(CancellationToken token)
    {
        mTotalSize = 0;
        mWorkers.Clear();
        string[] names;
        lock (mIndexNames)
        {
            names = [.. mIndexNames];
        }
        var indexes = new List<IndexFile>();
        var downloads = new List<Task<IndexFile>>();
        foreach (var name in names)
        {
            var index = mFileSystem.ReadIndex(name);
            if (index != null)
            {
                indexes.Add(index);
            }
            else
            {
                downloads.Add(Task.Run(() => DownloadIndexAsync(name)));
            }
        }
        mLog.InfoFormat("[Updater_Task]任务启动，已下载索引={0} 待下载索引={1}", indexes.Count, downloads.Count);
        State = Statement.Fetch;

        try
        {
            if (!WaitForIndexes(downloads))
            {
                mLog.Error("[Updater_Task]下载索引清单超时");
                State = Statement.Fail;
                return;
            }
            foreach (var download in downloads)
            {
                indexes.Add(download.Result);
            }
            mLog.Info("[Updater_Task]所有清单文件已准备就绪");

            var missing = Plan(indexes);
            if (missing.Count > 0)
            {
                Download(missing, token);
            }

            mLog.Info("[Updater_Task]所有文件已更新");
            mLog.VerboseFormat("[Updater_Task]开始校验文件系统 严格模式={0}", StrictMode);
            State = Statement.Check;
            var checkedEntries = StrictMode ? indexes.SelectMany(index => index) : missing;
            foreach (var entry in checkedEntries)
            {
                if (!mFileSystem.Check(entry, true))
                {
                    mLog.Error("[Updater_Task]文件校验失败：" + entry.HashedPath);
                    State = Statement.Fail;
                    return;
                }
            }
            State = Statement.Success;
            mLog.Info("[Updater_Task]所有文件已校验，更新完成");
        }
        catch (AggregateException e)
        {
            State = Statement.Fail;
            mLog.ErrorFormat("[Updater_Task]下载索引清单异常：{0}", e.Flatten());
        }
        catch (Exception e)
        {
            State = Statement.Fail;
            mLog.Error("[Updater_Task]下载索引清单异常" + e.GetType().Name + "：" + e.Message + " " + e.StackTrace);
        }
    }

    /// <summary>Waits for every index download, up to <see cref="Timeout"/> on the store's clock; false when time ran out.</summary>
    bool WaitForIndexes(List<Task<IndexFile>> downloads)
    {
        if (downloads.Count == 0)
        {
            return true;
        }
        var all = Task.WhenAll(downloads);
        try
        {
            all.WaitAsync(TimeSpan.FromMilliseconds(Timeout), mFileSystem.DownloadClock).Wait();
            return true;
        }
        catch (AggregateException e) when (e.InnerExceptions is [TimeoutException] && !all.IsCompleted)
        {
            return false;
        }
    }

    /// <summary>Every entry whose object is absent (or, in strict mode, damaged), once per hashed path, in index order.</summary>
    List<IndexEntry> Plan(List<IndexFile> indexes)
    {
        var missing = new List<IndexEntry>();
        var planned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var index in indexes)
        {
            foreach (var entry in index)
            {
                if (!planned.Contains(entry.HashedPath) && !mFileSystem.CheckObject(entry.Hash, StrictMode))
                {
                    planned.Add(entry.HashedPath);
                    missing.Add(entry);
                }
            }
        }
        return missing;
    }

    void Download(List<IndexEntry> missing, CancellationToken token)
    {
        mTotalSize = (int)Math.Min(int.MaxValue, missing.Sum(entry => (long)entry.Size));
        State = Statement.Pending;
        while (!mConfirmed)
        {
            token.WaitHandle.WaitOne(CONFIRM_POLL_MILLISECONDS);
            token.ThrowIfCancellationRequested();
        }
        mLog.InfoFormat("[Updater_Task]开始下载，共{0}个文件（{1:F2}M） 并发={2}", missing.Count, mTotalSize / 1024f / 1024f, MaxParallel);
        State = Statement.Download;

        // Released by the continuations, also after a stop; so it is disposed only once all have run.
        var slots = new SemaphoreSlim(MaxParallel);
        var tasks = new List<Task>(missing.Count);
        mtasks = tasks;
        foreach (var entry in missing)
        {
            slots.Wait(token);
            var transfer = GetWorker("objects/" + entry.HashedPath, counted: true).Run();
            tasks.Add(transfer.ContinueWith(_ => slots.Release(), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        }
        Task.WaitAll([.. tasks], token);
        slots.Dispose();
    }

    async Task<IndexFile> DownloadIndexAsync(string name)
    {
        var referencePath = await GetWorker("indexes/" + name, counted: false).Run().ConfigureAwait(false);
        var reference = File.ReadAllBytes(referencePath);
        await GetWorker("objects/" + IndexFile.GetHashedPath(reference), counted: false).Run().ConfigureAwait(false);
        return mFileSystem.ReadIndex(name) ?? throw new InvalidDataException("[Updater_Task]索引无法读取：" + name);
    }

    Worker GetWorker(string relativePath, bool counted)
    {
        var worker = mFileSystem.GetWorker(relativePath);
        worker.ResServer = ResServer;
        if (counted)
        {
            mWorkers.TryAdd(worker, 0);
        }
        return worker;
    }
}
