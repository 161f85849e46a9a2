using System.Collections;
using Engine;
using Engine.Networking;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.Loaders;

/// <summary>
/// Gets the bytes of an HTTP(S) URL or of a local path, retrying with growing waits. Loaders start
/// through one process-wide queue, at most one per frame, so many loaders opened together do not
/// open their connections in the same frame.
/// </summary>
public class WebRequestLoader : AssetLoaderBase
{
    const string LOG_TAG = "[WebRequestTextureLoader]";

    static readonly Queue<WebRequestLoader> mPendingLoaders = new();
    static Coroutine? mWorkerCoroutine;

    readonly Log mLog;
    Coroutine? mLoaderCoroutine;
    int mRetryCount;

    public WebRequestLoader() => mLog = LogManager.GetLogger(GetType());

    /// <summary>Retries after the first failed attempt.</summary>
    public int MaxRetry { get; set; } = 3;

    /// <summary>The request of the current attempt; after success it is also the result.</summary>
    public WebRequest? WebRequest { get; private set; }

    /// <summary>The wait before the next attempt, in seconds: the number of retries made.</summary>
    public float RetryTime => mRetryCount;

    public byte[]? Bytes => WebRequest?.Bytes;

    /// <summary>
    /// Given the bytes of the successful attempt on the transfer's thread, before the loader finishes
    /// (see <see cref="Engine.Networking.WebRequest.BytesReceived"/>); handlers added while an attempt
    /// runs still see its bytes if they arrive later. Handlers must not throw.
    /// </summary>
    internal event Action<byte[]>? BytesReceived;

    /// <summary>
    /// The URL of the uri: an "http"/"https" uri or a content-store path ("fs://") as it is, a file of
    /// the persistent data directory when one exists, else the built-in content of the package.
    /// </summary>
    public string GetUrl()
    {
        if (Uri.StartsWith("http", StringComparison.Ordinal) || Uri.StartsWith("fs://", StringComparison.Ordinal))
        {
            return Uri;
        }
        var local = PathUtility.GetPersistentDataPath(Uri);
        if (File.Exists(local))
        {
            return (OperatingSystem.IsWindows() ? "file:///" : "file://") + local;
        }
        return PathUtility.GetStreamingAssetsPath(Uri);
    }

    public virtual WebRequest GetRequest() => WebRequest.Get(GetUrl());

    protected override void OnStart() => Enqueue(this);

    static void Enqueue(WebRequestLoader loader)
    {
        mPendingLoaders.Enqueue(loader);
        // The routine lives as long as the runner it was started on; a new engine run needs a new one.
        if (mWorkerCoroutine is null || mWorkerCoroutine.IsDone)
        {
            mWorkerCoroutine = CoroutineManager.StartNew(StartPending());
        }
    }

    static IEnumerator StartPending()
    {
        while (true)
        {
            while (mPendingLoaders.TryDequeue(out var loader))
            {
                if (!loader.IsDisposed)
                {
                    loader.mLoaderCoroutine = CoroutineManager.StartNew(loader.Attempt());
                    break;
                }
            }
            yield return null;
        }
    }

    IEnumerator Attempt()
    {
        var request = GetRequest();
        request.BytesReceived = bytes => BytesReceived?.Invoke(bytes);
        WebRequest = request;
        yield return request.SendWebRequest();

        if (request.Result == WebRequestResult.Success)
        {
            Finish(null, request, false);
            yield break;
        }
        var error = request.Error;
        request.Dispose();
        WebRequest = null;
        if (mRetryCount < MaxRetry)
        {
            mRetryCount++;
            mLog.WarnFormat(LOG_TAG + "下载错误，{0}秒后重试 uri={1} error={2}", RetryTime, Uri, error);
            yield return YielderFactory.WaitForSeconds(RetryTime);
            Enqueue(this);
            yield break;
        }
        mLog.WarnFormat(LOG_TAG + "下载失败 retry={0} uri={1} error={2}", mRetryCount, Uri, error);
        Finish(error, null, true);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        if (mLoaderCoroutine is not null)
        {
            CoroutineManager.Stop(mLoaderCoroutine);
            mLoaderCoroutine = null;
        }
        WebRequest?.Dispose();
        WebRequest = null;
        BytesReceived = null;
        mRetryCount = 0;
    }

    /// <summary>Forgets the queue and its routine; a new engine run starts without them.</summary>
    internal static void Reset()
    {
        mPendingLoaders.Clear();
        mWorkerCoroutine = null;
    }
}
