/*
 * Carries one run from its index names to Success or Fail, on the background task that StartWork
 * creates. RunSteps reads or downloads the indexes, plans the missing objects, downloads them and
 * verifies, moving State along as it goes; RunUpdate gives the working slot back however that
 * ends. Transfer errors are collected rather than thrown, so one failed object does not stop the
 * others. GetStatistics reads mObjects and mTotalSize from other threads while the run fills them.
 */
using System.Collections.Concurrent;

namespace Quill.FileSystems;

public sealed partial class Updater
{
    const int CONFIRM_POLL_MILLISECONDS = 10;
    const int VERIFY_PARALLELISM = 4;

    void RunUpdate(CancellationToken token)
    {
        try
        {
            RunSteps(token);
        }
        finally
        {
            mLog.Info("[Updater_Task]准备下一组updater 1");
            // The slot must be free before StartNextQueued, which takes one itself and would
            // otherwise find none and leave the queue waiting.
            Interlocked.Decrement(ref mWorkingCount);
            mLog.Info("[Updater_Task]准备下一组updater 2");
            StartNextQueued();
        }
    }

    void RunSteps(CancellationToken token)
    {
        mTotalSize = 0;
        mObjects = new ConcurrentQueue<ObjectProgress>();
        // GetStatistics never reports less than this mark, so an earlier run's figure would show
        // until the new run passed it.
        Volatile.Write(ref mReportedDownloaded, 0);
        string[] names;
        // Add may be called during a run; the copy fixes this run's names, and later ones count
        // from the next run.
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
                Fail(UpdateFailure.ForTimeout(Timeout));
                return;
            }
            foreach (var download in downloads)
            {
                // Does not block or throw: WaitForIndexes returned true, so each download has
                // succeeded.
                indexes.Add(download.Result);
            }
            mLog.Info("[Updater_Task]所有清单文件已准备就绪");

            var missing = Plan(indexes);
            // With nothing missing, the Pending state is skipped and no Confirm is needed.
            var failedTransfers = missing.Count > 0 ? Download(missing, token) : [];

            mLog.Info("[Updater_Task]所有文件已更新");
            mLog.VerboseFormat("[Updater_Task]开始校验文件系统 严格模式={0}", StrictMode);
            State = Statement.Check;
            // Verification also runs after failed transfers, so damaged copies are removed even
            // when the run is about to fail. Outside strict mode only the planned objects are
            // hashed.
            var damaged = Verify(StrictMode ? indexes.SelectMany(index => index) : missing);
            if (failedTransfers.Count > 0)
            {
                // The transfers' own errors say more than the objects they left missing.
                Fail(UpdateFailure.ForObjects(failedTransfers, missing.Count, ResServer, mFileSystem.Root));
                return;
            }
            if (damaged > 0)
            {
                Fail(UpdateFailure.ForVerification(damaged));
                return;
            }
            // Logged before the state changes: whoever sees the end may read the log at once.
            mLog.Info("[Updater_Task]所有文件已校验，更新完成");
            State = Statement.Success;
        }
        catch (AggregateException e)
        {
            var flat = e.Flatten();
            mLog.ErrorFormat("[Updater_Task]下载索引清单异常：{0}", flat);
            // An UpdateFailedException from DownloadIndexAsync already carries a finished
            // sentence, so it is passed on unchanged; with several, the first speaks.
            Fail(flat.InnerExceptions.OfType<UpdateFailedException>().FirstOrDefault()?.Message ?? UpdateFailure.ForOther(flat));
        }
        catch (Exception e)
        {
            mLog.Error("[Updater_Task]下载索引清单异常" + e.GetType().Name + "：" + e.Message + " " + e.StackTrace);
            // Cancellation arrives here from the wait for confirmation, for a slot or for the
            // transfers.
            Fail(e is OperationCanceledException ? UpdateFailure.STOPPED : UpdateFailure.ForOther(e));
        }
    }

    void Fail(string reason)
    {
        // Set before the state, so that whoever sees Fail also finds the reason.
        Error = reason;
        State = Statement.Fail;
    }

    /// <summary>Checks each object once, several at a time, deleting damaged copies; the number that failed.</summary>
    int Verify(IEnumerable<IndexEntry> entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // ToList runs the filter on this thread before the parallel loop starts; the HashSet could
        // not take concurrent adds.
        var unique = entries.Where(entry => seen.Add(entry.HashedPath)).ToList();
        var failed = 0;
        Parallel.ForEach(unique, new ParallelOptions { MaxDegreeOfParallelism = VERIFY_PARALLELISM }, entry =>
        {
            if (!mFileSystem.Check(entry, true))
            {
                mLog.Error("[Updater_Task]文件校验失败：" + entry.HashedPath);
                Interlocked.Increment(ref failed);
            }
        });
        return failed;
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
            // A timeout counts as such only while a download is unfinished; other errors go on to
            // RunSteps. Returning false cancels nothing: the downloads run on.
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
                // Testing the set first spares a second check of an object already known to be
                // missing. In strict mode the check hashes the file, which is costly.
                if (!planned.Contains(entry.HashedPath) && !mFileSystem.Check(entry, StrictMode))
                {
                    planned.Add(entry.HashedPath);
                    missing.Add(entry);
                }
            }
        }
        return missing;
    }

    /// <summary>Downloads the missing objects, at most <see cref="MaxParallel"/> at a time; the errors of those that failed.</summary>
    List<Exception> Download(List<IndexEntry> missing, CancellationToken token)
    {
        // Summed as long and then capped: three objects of 1,000,000,000 bytes give 2,147,483,647.
        // It is set before Pending, so the size is known to whoever has to confirm.
        mTotalSize = (int)Math.Min(int.MaxValue, missing.Sum(entry => (long)entry.Size));
        State = Statement.Pending;
        while (!mConfirmed)
        {
            // Sleeps up to 10 ms but wakes at once on cancellation, which the next line turns into
            // an exception.
            token.WaitHandle.WaitOne(CONFIRM_POLL_MILLISECONDS);
            token.ThrowIfCancellationRequested();
        }
        mLog.InfoFormat("[Updater_Task]开始下载，共{0}个文件（{1:F2}M） 并发={2}", missing.Count, mTotalSize / 1024f / 1024f, MaxParallel);
        State = Statement.Download;

        // A slot is free once its object's bytes have arrived: the flush to disk then runs beside the
        // next transfers. Never disposed: releases may come after the last wait, from the transfers.
        var slots = new SemaphoreSlim(MaxParallel);
        var tasks = new List<Task>(missing.Count);
        var failures = new ConcurrentQueue<Exception>();
        mtasks = tasks;
        foreach (var entry in missing)
        {
            // Blocks while MaxParallel objects are still receiving. Cancelling ends this wait, but
            // not the transfers already started.
            slots.Wait(token);
            var worker = GetWorker("objects/" + entry.HashedPath);
            var (received, done) = worker.RunReceived();
            var progress = new ObjectProgress(worker, entry.Size);
            mObjects.Enqueue(progress);
            // Runs whether the transfer succeeded, failed or was cancelled. If failures kept their
            // slots, MaxParallel of them would block the loop above.
            received.ContinueWith(_ => slots.Release(), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            // The continuation records a failure instead of failing itself, so WaitAll below
            // throws only on cancellation and the remaining objects still get their turn.
            tasks.Add(done.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    progress.Complete();
                }
                else
                {
                    // A cancelled task has no exception, so one is made up to keep the failure
                    // counted.
                    failures.Enqueue(t.Exception?.InnerException ?? new OperationCanceledException());
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        }
        // Waits for the objects to be in place, not merely received, since Verify reads them from
        // the store next.
        Task.WaitAll([.. tasks], token);
        return [.. failures];
    }

    async Task<IndexFile> DownloadIndexAsync(string name)
    {
        try
        {
            // Order matters: the reference file's bytes yield the hashed path of the index object,
            // so the second transfer cannot be named before the first is done.
            var referencePath = await GetWorker("indexes/" + name).Run().ConfigureAwait(false);
            var reference = File.ReadAllBytes(referencePath);
            await GetWorker("objects/" + IndexFile.GetHashedPath(reference)).Run().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw new UpdateFailedException(UpdateFailure.ForIndex(name, ResServer, mFileSystem.Root, e), e);
        }
        // Outside the try, so this sentence is not wrapped in a second one by ForIndex.
        return mFileSystem.ReadIndex(name)
            ?? throw new UpdateFailedException($"index '{name}' from the resource server {ResServer} is unreadable");
    }

    Worker GetWorker(string relativePath)
    {
        var worker = mFileSystem.GetWorker(relativePath);
        worker.ResServer = ResServer;
        return worker;
    }
}
