using System.Collections;
using Engine;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Loaders;

/// <summary>
/// Loads the raw bytes of a file. The uri is a path relative to the content roots: a file under the
/// persistent data directory wins over the built-in content. A "fs://" uri names a path in the
/// mounted content store. A file found nowhere gives null bytes in sync mode and the web loader's
/// error in async mode.
/// </summary>
public class BinaryLoader : AssetLoaderBase
{
    const string STORE_PREFIX = "fs://";

    float mProgress;
    Coroutine? mRunCoroutine;
    WebRequestLoader? mWebRequestLoader;

    public byte[]? Bytes => Result as byte[];

    public override float Progress => IsDone ? 1f : mProgress;

    protected override void OnStart()
    {
        switch (Mode)
        {
            case LoadAssetMode.Sync:
                Finish(null, ReadNow(Uri));
                break;
            case LoadAssetMode.Async:
                mRunCoroutine = CoroutineManager.StartNew(Run());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Mode), Mode, "unknown load mode");
        }
    }

    protected override void OnDispose()
    {
        if (mRunCoroutine is not null)
        {
            CoroutineManager.Stop(mRunCoroutine);
            mRunCoroutine = null;
        }
        ReleaseWebLoader();
        base.OnDispose();
    }

    /// <summary>Reads the file as the async path's web loader would find it, so both modes agree.</summary>
    static byte[]? ReadNow(string uri)
    {
        if (uri.StartsWith(STORE_PREFIX, StringComparison.Ordinal))
        {
            return FileSystem.Default.ReadAllBytes(uri[STORE_PREFIX.Length..]);
        }
        var local = PathUtility.GetPersistentDataPath(uri);
        if (File.Exists(local))
        {
            return File.ReadAllBytes(local);
        }
        return StreamingAssets.Load(uri) is { Length: > 0 } builtIn ? builtIn : null;
    }

    IEnumerator Run()
    {
        var web = AssetLoaderPool.Get<WebRequestLoader>(Uri);
        mWebRequestLoader = web;
        web.Mode = Mode;
        web.Start();
        while (!web.IsDone)
        {
            mProgress = web.Progress;
            yield return null;
        }
        Finish(web.Error, web.IsOk ? web.Bytes : null);
        ReleaseWebLoader();
    }

    void ReleaseWebLoader()
    {
        AssetLoaderPool.Put(mWebRequestLoader);
        mWebRequestLoader = null;
    }
}
