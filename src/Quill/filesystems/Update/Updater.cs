using System.Collections.Concurrent;
using System.Globalization;
using Quill.Logging;

namespace Quill.FileSystems;

/// <summary>
/// Brings content versions, named by index names, from the resource server into a store: fetches
/// missing index files, plans the missing (or, in strict mode, damaged) objects, waits for
/// <see cref="Confirm"/> unless <see cref="Silent"/>, downloads with at most <see cref="MaxParallel"/>
/// workers and verifies. At most two updaters work at a time in the process; others queue.
/// </summary>
public sealed partial class Updater
{
    const int mMaxWorkerCount = 2;

    static readonly Log mLog = LogManager.GetLogger(typeof(Updater));
    static readonly ConcurrentQueue<Updater> mQueuedUpdaters = new();
    static int mWorkingCount;

    volatile Statement mState;
    CancellationTokenSource? mCancelSource;
    Task? mMainTask;
    List<Task> mtasks = [];
    // The objects of the current run with their workers: the progress is their bytes against the
    // run's missing objects, so index files and earlier runs do not count.
    ConcurrentQueue<ObjectProgress> mObjects = new();
    long mReportedDownloaded;
    readonly FileSystem mFileSystem;
    readonly List<string> mIndexNames = [];
    volatile int mTotalSize;
    volatile bool mConfirmed;
    string? mResServer;

    public Updater(FileSystem? fs)
    {
        mFileSystem = fs ?? FileSystem.Default;
    }

    public Statement State
    {
        get => mState;
        private set => mState = value;
    }

    /// <summary>Milliseconds to wait for all index file downloads.</summary>
    public int Timeout { get; set; } = 15000;

    /// <summary>Most object downloads at the same time within this updater.</summary>
    public int MaxParallel { get; set; } = 5;

    /// <summary>Verify every object of every index by its digest, not only the downloaded ones.</summary>
    public bool StrictMode { get; set; }

    /// <summary>Begin downloading without waiting for <see cref="Confirm"/>.</summary>
    public bool Silent { get; set; }

    /// <summary>Base URL of the resource server; the configuration's `res_server` on first read.</summary>
    public string ResServer
    {
        get => mResServer ??= AppConfigManager.Get<AppConfig>().res_server ?? "";
        set => mResServer = value;
    }

    public bool IsDone => State is Statement.Fail or Statement.Success;

    /// <summary>Why the last run failed, in one sentence; none before a run ends in <see cref="Statement.Fail"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>Adds an index name to bring up to date; a name added twice counts once.</summary>
    public void Add(string indexName)
    {
        ArgumentException.ThrowIfNullOrEmpty(indexName);
        lock (mIndexNames)
        {
            if (!mIndexNames.Contains(indexName))
            {
                mIndexNames.Add(indexName);
            }
        }
    }

    /// <summary>Begins a run, or queues it while two updaters are working.</summary>
    public void Start()
    {
        switch (State)
        {
            case Statement.Idle or Statement.Fail or Statement.Success:
                mLog.LogLevel = LogLevel.Debug;
                mConfirmed = Silent;
                if (TryTakeSlot())
                {
                    StartWork();
                    return;
                }
                mLog.DebugFormat("[Updater]并发已满({0}/{1})，加入队列，排队={2}", Volatile.Read(ref mWorkingCount), mMaxWorkerCount, mQueuedUpdaters.Count);
                State = Statement.Queued;
                mQueuedUpdaters.Enqueue(this);
                // A run may have finished between the slot test and the enqueue, finding the queue empty.
                StartNextQueued();
                return;
            case Statement.QueuedStop:
                State = Statement.Idle;
                return;
            default:
                throw new InvalidOperationException("[Updater]cannot start in state " + State);
        }
    }

    /// <summary>Stops a queued or running update; transfers already under way run to their end.</summary>
    public void Stop()
    {
        if (State == Statement.Queued)
        {
            State = Statement.QueuedStop;
            return;
        }
        State = Statement.Idle;
        mCancelSource?.Cancel();
    }

    /// <summary>Allows the download phase to begin.</summary>
    public void Confirm() => mConfirmed = true;

    public Statistics GetStatistics()
    {
        long speed = 0;
        long downloaded = 0;
        foreach (var item in mObjects)
        {
            speed += item.Worker.Speed;
            downloaded += item.Downloaded;
        }
        // Never backwards, whatever order the counters were read in.
        var reported = Volatile.Read(ref mReportedDownloaded);
        while (downloaded > reported)
        {
            var seen = Interlocked.CompareExchange(ref mReportedDownloaded, downloaded, reported);
            if (seen == reported)
            {
                break;
            }
            reported = seen;
        }
        downloaded = Math.Max(downloaded, reported);
        var total = mTotalSize;
        var remain = 0L;
        if (State == Statement.Download)
        {
            remain = speed == 0 ? -1 : (total - downloaded) / speed;
        }
        return new Statistics(Clamp(speed), total, Clamp(downloaded), Clamp(remain));
    }

    public string Dump() => string.Format(CultureInfo.InvariantCulture, "State:{0} MainTask:{1} STA:{2}",
        State, mMainTask?.Status.ToString() ?? "null", GetStatistics());

    static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    static bool TryTakeSlot()
    {
        while (true)
        {
            var working = Volatile.Read(ref mWorkingCount);
            if (working >= mMaxWorkerCount)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref mWorkingCount, working + 1, working) == working)
            {
                return true;
            }
        }
    }

    /// <summary>Starts the oldest queued updater when a slot is free.</summary>
    static void StartNextQueued()
    {
        while (!mQueuedUpdaters.IsEmpty)
        {
            if (!TryTakeSlot())
            {
                return;
            }
            if (mQueuedUpdaters.TryDequeue(out var next))
            {
                mLog.Info("[Updater_Task]下一组更新开始");
                next.StartWork();
                return;
            }
            Interlocked.Decrement(ref mWorkingCount);
        }
    }

    /// <summary>Runs the update on its own background task; the caller holds a working slot.</summary>
    void StartWork()
    {
        var cancelSource = new CancellationTokenSource();
        mCancelSource = cancelSource;
        Error = null;
        // Not bound to the token: a run cancelled before it began would never give its slot back.
        var task = Task.Factory.StartNew(() => RunUpdate(cancelSource.Token), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        mMainTask = task;
        task.ContinueWith(t =>
        {
            mLog.Info("校验task是否失败");
            if (t.IsFaulted)
            {
                mLog.ErrorFormat("[Updater]执行异常：{0}", t.Exception);
                Error = UpdateFailure.ForOther(t.Exception!);
                State = Statement.Fail;
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
