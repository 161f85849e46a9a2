using System.Globalization;
using Quill.Http;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.FileSystems;

/// <summary>
/// Fetches one file of a store (an index reference file or an object) from the resource server:
/// streams it into a staging file in the temporary cache (a name of its own per transfer), then
/// hands it to the store, which flushes it to disk and renames it into place, so the store only
/// ever shows complete files. One worker per store and relative path
/// (<see cref="FileSystem.GetWorker"/>), so concurrent callers share one transfer.
/// </summary>
public sealed class Worker
{
    const int BUFFER_SIZE = 81920;
    const int ORDINARY_RETRIES = 2;
    const string STAGING_SUFFIX = ".part";
    static readonly TimeSpan SPEED_WINDOW = TimeSpan.FromMilliseconds(200);

    static readonly Log mLog = LogManager.GetLogger(typeof(FileSystem));

    int mDownloadedSize;
    int mSpeed;
    byte[]? mBuffer;
    CancellationTokenSource? mCancelSource;
    readonly ObjectStore mObjects;
    readonly string mFullPath;
    readonly string mRelativePath;
    string? mResServer;
    Transfer? mTransfer;
    string? mTempDir;
    readonly object mTaskLock = new();

    public Worker(FileSystem fs, string relativePath)
        : this((fs ?? throw new ArgumentNullException(nameof(fs))).Objects, relativePath)
    {
    }

    internal Worker(ObjectStore objects, string relativePath)
    {
        CheckRelativePath(objects.Root, relativePath);
        mObjects = objects;
        mRelativePath = relativePath;
        mFullPath = objects.Root + "/" + relativePath;
        mLog.Info("[Worker_Task]创建了个WORKER：" + relativePath);
    }

    /// <summary>Bytes received in the current transfer: the most any of its attempts got, so a retry never takes it back.</summary>
    public int DownloadedSize => Volatile.Read(ref mDownloadedSize);

    /// <summary>Bytes per second over the last fifth of a second received; 0 before one has passed and once a transfer has ended.</summary>
    public int Speed => Volatile.Read(ref mSpeed);

    /// <summary>Base URL of the resource server; the configuration's `res_server` when unset.</summary>
    public string ResServer
    {
        get => mResServer ??= AppConfigManager.Get<AppConfig>().res_server ?? "";
        set => mResServer = value;
    }

    /// <summary>The store's temporary directory for staging files.</summary>
    public string TempDir => mTempDir ??= mObjects.TempPath("worker");

    /// <summary>
    /// Completes with the destination path once the file is in place, or once a transfer that was
    /// already under way has ended; a transfer of its own that fails fails the call.
    /// </summary>
    public Task<string> Run() => RunReceived().Done;

    /// <summary>Refuses a relative path that would leave the store root (see <see cref="PathGuard"/>).</summary>
    internal static void CheckRelativePath(string root, string? relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        if (PathGuard.Resolve(root, relativePath) is null)
        {
            throw new ArgumentException("path leaves the store root: " + relativePath, nameof(relativePath));
        }
    }

    /// <summary>
    /// <see cref="Run"/>, with a second task that completes once the bytes have arrived and are
    /// handed to the store (or the transfer has ended otherwise), before they are on disk: a download
    /// slot is free again from then on, while the disk flushes in batches.
    /// </summary>
    internal (Task Received, Task<string> Done) RunReceived()
    {
        if (File.Exists(mFullPath))
        {
            return (Task.CompletedTask, Task.FromResult(mFullPath));
        }
        Transfer transfer;
        bool joined;
        lock (mTaskLock)
        {
            var current = mTransfer;
            joined = current is not null && current.Task is { IsFaulted: false, IsCanceled: false };
            if (!joined)
            {
                current = new Transfer();
                mTransfer = current;
                current.Task = Task.Run(() => TransferAsync(current));
            }
            transfer = current!;
        }
        return (transfer.Received.Task, joined ? JoinAsync(transfer) : transfer.Task!);
    }

    async Task<string> JoinAsync(Transfer transfer)
    {
        await ((Task)transfer.Task!).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        lock (mTaskLock)
        {
            if (mTransfer == transfer)
            {
                mTransfer = null;
            }
        }
        return mFullPath;
    }

    async Task<string> TransferAsync(Transfer transfer)
    {
        try
        {
            return await TransferAttemptsAsync(transfer).ConfigureAwait(false);
        }
        finally
        {
            transfer.Received.TrySetResult();
        }
    }

    async Task<string> TransferAttemptsAsync(Transfer transfer)
    {
        mCancelSource = new CancellationTokenSource();
        var token = mCancelSource.Token;
        var clock = mObjects.Clock;
        var url = ResServer + "/bfs/" + mRelativePath;
        // Unique per transfer: another process updating the same store may stage the same file.
        var staging = TempDir + "/bfs/" + mRelativePath + "." + Guid.NewGuid().ToString("N") + STAGING_SUFFIX;
        var retry = 0;
        Volatile.Write(ref mDownloadedSize, 0);
        mObjects.SweepStaleStaging(TempDir + "/bfs", STAGING_SUFFIX);
        FileUtility.EnsureParentDirectory(staging);
        while (true)
        {
            try
            {
                return await AttemptAsync(url, staging, clock, transfer, token).ConfigureAwait(false);
            }
            catch (HttpTransferException e)
            {
                var endless = e.Kind is HttpFailureKind.ReceiveFailure or HttpFailureKind.KeepAliveFailure or HttpFailureKind.Timeout;
                if (retry > ORDINARY_RETRIES && !endless)
                {
                    var text = string.Format(CultureInfo.InvariantCulture, "[Worker]下载失败：{0} {1}", e.Kind, url);
                    mLog.Error(text);
                    throw new ApplicationException(text, e);
                }
                mLog.WarnFormat("[Worker]下载异常（重试={0}）：{1} {2} {3}", retry, e.Kind, url, e.StackTrace);
            }
            catch (IOException e)
            {
                // Once handed to the store the download slot is someone else's: no second download then.
                if (retry > ORDINARY_RETRIES || transfer.Received.Task.IsCompleted)
                {
                    var text = "[Worker]落地失败：" + e.Message + " " + url;
                    mLog.Error(text);
                    throw new ApplicationException(text, e);
                }
                mLog.WarnFormat("[Worker]落地异常（重试={0}）：{1} {2} {3}", retry, e.Message, url, e.StackTrace);
            }
            catch (Exception e) when (e is not ApplicationException)
            {
                mLog.Error("[Worker]其他异常：" + e.GetType().Name + " " + e.Message + " " + url + " " + e.StackTrace);
                throw;
            }
            await Task.Delay(TimeSpan.FromMilliseconds((retry + 1) * 1000), clock).ConfigureAwait(false);
            retry++;
        }
    }

    async Task<string> AttemptAsync(string url, string staging, TimeProvider clock, Transfer transfer, CancellationToken token)
    {
        mLog.Info("[Worker]开始下载：" + url);
        var attempt = 0;
        mLog.Info("[Worker]创建request：" + url);
        using var response = await mObjects.Transport.GetAsync(url, keepAlive: false, token).ConfigureAwait(false);
        if (response.StatusCode != 200)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "[Worker]下载失败：{0} {1}", response.StatusName, url);
            mLog.Error(text);
            throw new ApplicationException(text);
        }
        mLog.Info("[Worker]等待Response：" + url);
        await response.OpenBodyAsync(token).ConfigureAwait(false);
        mLog.Info("[Worker]得到Response：" + url);
        // Written synchronously: an asynchronous file write here is a thread-pool hop per piece, and
        // the page cache takes a piece in microseconds.
        var file = new FileStream(staging, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var handedOver = false;
        try
        {
            mLog.Info("[Worker]创建文件：" + url + " => " + staging);
            var buffer = mBuffer ??= new byte[BUFFER_SIZE];
            var window = clock.GetTimestamp();
            var windowBytes = 0L;
            int count;
            while ((count = await response.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                token.ThrowIfCancellationRequested();
                file.Write(buffer, 0, count);
                attempt += count;
                // A retry counts only what it adds beyond what earlier attempts had shown.
                if (attempt > mDownloadedSize)
                {
                    Volatile.Write(ref mDownloadedSize, attempt);
                }
                windowBytes += count;
                var elapsed = clock.GetElapsedTime(window);
                if (elapsed >= SPEED_WINDOW)
                {
                    Volatile.Write(ref mSpeed, (int)Math.Min(int.MaxValue, windowBytes / elapsed.TotalSeconds));
                    window = clock.GetTimestamp();
                    windowBytes = 0;
                }
            }
            Volatile.Write(ref mSpeed, 0);
            mLog.Info("[Worker]下载完成：" + url);
            response.Dispose();
            var committed = mObjects.Committer.Commit(file, mFullPath);
            handedOver = true;
            transfer.Received.TrySetResult();
            await committed.ConfigureAwait(false);
        }
        finally
        {
            Volatile.Write(ref mSpeed, 0);
            if (!handedOver)
            {
                file.Dispose();
                File.Delete(staging);
            }
        }
        mLog.Info("[Worker]文件关闭：" + url);
        mLog.Info("[Worker]写入完成：" + staging);
        mLog.Info("[Worker]落地完成：" + mFullPath);
        return mFullPath;
    }

    /// <summary>One transfer: its task, and the moment its bytes were handed to the store.</summary>
    sealed class Transfer
    {
        public Task<string>? Task { get; set; }

        public TaskCompletionSource Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
