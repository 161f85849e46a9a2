/*
 * Opens an AssetBundle from a byte array, inside the start call in Sync mode or through an engine
 * request watched by a coroutine in Async mode. SetBytes has to come first, as OnStart throws
 * without an array. Both modes end in Finish, with either a bundle or an error text, and OnDispose
 * abandons the request and unloads the bundle.
 */
using Engine;
using Quill.Logging;

namespace Quill.Loaders;

/// <summary>Opens a bundle from bytes in memory; the bundle is unloaded, with its objects, when the loader is disposed.</summary>
public class MemoryAssetBundleLoader : AssetLoaderBase
{
    static readonly Log mLog = LogManager.GetLogger(typeof(MemoryAssetBundleLoader));

    byte[]? mBytes;
    AssetBundleCreateRequest? mCreateRequest;

    /// <summary>
    /// Stays 0 through a Sync load, as only an Async start makes a request to ask.
    /// </summary>
    public override float Progress => IsDone ? 1f : mCreateRequest?.Progress ?? 0f;

    public AssetBundle? AssetBundle => Result as AssetBundle;

    /// <summary>Gives the bundle file; the array must not change until the load is done.</summary>
    public MemoryAssetBundleLoader SetBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        mBytes = bytes;
        return this;
    }

    protected override void OnStart()
    {
        var bytes = mBytes ?? throw new InvalidOperationException("[MemoryAssetBundleLoader]no bytes set for " + Uri);
        switch (Mode)
        {
            case LoadAssetMode.Sync:
                try
                {
                    Finish(null, AssetBundle.LoadFromMemory(bytes, Uri));
                }
                catch (AssetBundleException e)
                {
                    Finish(e.Message, null);
                }
                // The array has been consumed by now, on success or failure; dropping it frees the
                // memory while the bundle lives on.
                mBytes = null;
                break;
            case LoadAssetMode.Async:
                mCreateRequest = AssetBundle.LoadFromMemoryAsync(bytes, Uri);
                CoroutineManager.StartNew(AssetBundleOpening.Wait(mCreateRequest, request =>
                {
                    mBytes = null;
                    // The coroutine is not kept, so OnDispose cannot stop it and this callback may
                    // run afterwards; a disposed loader must not finish.
                    if (IsDisposed)
                    {
                        return;
                    }
                    if (request.Error is not null)
                    {
                        mLog.Error("[MemoryAssetBundleLoader]create from memory failed " + Uri);
                        Finish("create from memory failed: " + request.Error, null);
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
        AssetBundleOpening.Abandon(mCreateRequest);
        mCreateRequest = null;
        AssetBundleOpening.Unload(AssetBundle, mLog, "MemoryAssetBundleLoader");
        mBytes = null;
        base.OnDispose();
    }
}
