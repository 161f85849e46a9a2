/*
 * Opens an AssetBundle from a stream, inside the start call in Sync mode or through a request
 * watched by a coroutine in Async mode. SetStream has to come before the start and hands over
 * ownership, so the caller must not close the stream. Both modes end in Finish, and the stream
 * stays open after that until OnDispose closes it.
 */
using Engine;
using Quill.Logging;

namespace Quill.Loaders;

/// <summary>Opens a bundle from a stream it owns; the bundle is unloaded, with its objects, when the loader is disposed.</summary>
public class StreamAssetBundleLoader : AssetLoaderBase
{
    static readonly Log mLog = LogManager.GetLogger(typeof(StreamAssetBundleLoader));

    AssetBundleCreateRequest? mCreateRequest;
    Coroutine? mRunner;
    Stream? mStream;

    public override float Progress => IsDone ? 1f : mCreateRequest?.Progress ?? 0f;

    public AssetBundle? AssetBundle => Result as AssetBundle;

    /// <summary>Gives the source stream; a loader that has already started keeps its own and closes this one.</summary>
    public StreamAssetBundleLoader SetStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // The running load reads from the stream it already has; the new one is closed here
        // because its caller has given it away.
        if (IsStarted)
        {
            stream.Dispose();
            return this;
        }
        // A second call before the start replaces the first stream, which nobody else would close.
        mStream?.Dispose();
        mStream = stream;
        return this;
    }

    protected override void OnStart()
    {
        var stream = mStream ?? throw new InvalidOperationException("[StreamAssetBundleLoader]no stream set for " + Uri);
        switch (Mode)
        {
            case LoadAssetMode.Sync:
                try
                {
                    Finish(null, AssetBundle.LoadFromStream(stream, Uri));
                }
                catch (AssetBundleException e)
                {
                    Finish(e.Message, null);
                }
                break;
            case LoadAssetMode.Async:
                mCreateRequest = AssetBundle.LoadFromStreamAsync(stream, Uri);
                // Kept so that OnDispose can stop the wait; the callback therefore needs no check
                // for a disposed loader.
                mRunner = CoroutineManager.StartNew(AssetBundleOpening.Wait(mCreateRequest, request =>
                {
                    if (request.Error is not null)
                    {
                        mLog.Error("[StreamAssetBundleLoader]create from stream failed " + Uri);
                        Finish("create from stream failed: " + request.Error, null);
                    }
                    else
                    {
                        Finish(null, request.AssetBundle);
                    }
                }));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Mode), Mode, "unknown load mode");
        }
    }

    protected override void OnDispose()
    {
        if (mRunner is not null)
        {
            CoroutineManager.Stop(mRunner);
            mRunner = null;
        }
        // The order matters: with the wait stopped, the request is abandoned and the bundle
        // unloaded before the stream closes, as both were given that stream to read from.
        AssetBundleOpening.Abandon(mCreateRequest);
        mCreateRequest = null;
        AssetBundleOpening.Unload(AssetBundle, mLog, "StreamAssetBundleLoader");
        mStream?.Dispose();
        mStream = null;
        base.OnDispose();
    }
}
