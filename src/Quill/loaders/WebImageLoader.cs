using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Networking;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.Loaders;

/// <summary>
/// A remote picture (avatar, banner) with a disk cache under the temporary cache directory, one file
/// per URL named by the URL's MD5. A cached file that no longer decodes is deleted and fetched again.
/// </summary>
public class WebImageLoader : AssetLoaderBase
{
    const string mCacheImageDirectoryName = "webimage";

    static readonly Log mLog = LogManager.GetLogger(typeof(WebImageLoader));

    string? mCachePath;
    Coroutine? mCoroutine;
    WebRequest? mLocalRequest;
    WebImageCacheWrite? mArrivalWrite;
    int mMaxRetry;
    bool mShouldCache = true;
    Sprite? mSprite;
    WebRequestTextureLoader? mWebTextureLoader;

    /// <summary>Size limit of the cache directory in bytes (default 128 MiB); past it the pictures used longest ago are deleted.</summary>
    public static long CacheSizeLimit { get; set; } = 128L * 1024 * 1024;

    public SpriteMeshType SpriteMeshType { get; set; } = SpriteMeshType.FullRect;

    public Texture2D? Texture2D => Result as Texture2D;

    /// <summary>The whole texture as a sprite (centre pivot, 100 pixels per unit), made on first use.</summary>
    public Sprite? Sprite
    {
        get
        {
            if (mSprite is null && Texture2D is { } texture)
            {
                mSprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType);
            }
            return mSprite;
        }
    }

    public WebImageLoader SetCache(bool shouldCache)
    {
        mShouldCache = shouldCache;
        return this;
    }

    public WebImageLoader SetMaxRetry(int maxRetry)
    {
        mMaxRetry = maxRetry;
        return this;
    }

    /// <summary>The cache file of a uri: the MD5 of its UTF-8 bytes (the ASCII bytes for plain URLs) as 32 lower-case hex digits.</summary>
    public static string CachePathOf(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return PathUtility.GetTemporaryCachePath(mCacheImageDirectoryName + "/" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(uri))));
    }

    protected override void OnStart()
    {
        mCachePath = CachePathOf(Uri);
        if (!File.Exists(mCachePath))
        {
            LoadRemote();
        }
        else if (Mode == LoadAssetMode.Sync)
        {
            LoadCachedNow();
        }
        else
        {
            mCoroutine = CoroutineManager.StartNew(LoadCached());
        }
    }

    void LoadCachedNow()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(mCachePath!);
        }
        catch (IOException)
        {
            LoadRemote();
            return;
        }
        var texture = new Texture2D(2, 2, TextureFormat.RGB24, false);
        if (texture.LoadImage(bytes, markNonReadable: true))
        {
            WebImageCache.Touch(mCachePath!);
            Finish(null, texture, false);
        }
        else
        {
            DropBrokenCacheFile();
        }
    }

    IEnumerator LoadCached()
    {
        var request = WebRequest.GetTexture((OperatingSystem.IsWindows() ? "file:///" : "file://") + mCachePath, nonReadable: true);
        mLocalRequest = request;
        yield return request.SendWebRequest();
        mLocalRequest = null;
        mCoroutine = null;
        if (request.Result == WebRequestResult.Success)
        {
            WebImageCache.Touch(mCachePath!);
            Finish(null, request.Texture, false);
        }
        else if (request.Result == WebRequestResult.DataProcessingError)
        {
            DropBrokenCacheFile();
        }
        else
        {
            Finish(request.Error, null, false);
        }
        request.Dispose();
    }

    /// <summary>A cached picture that does not decode was cut short or damaged on disk: fetch it again.</summary>
    void DropBrokenCacheFile()
    {
        mLog.Warn("[WebImageLoader]缓存文件损坏，重新下载 url=" + Uri + " file=" + mCachePath);
        WebImageCache.Delete(mCachePath!);
        LoadRemote();
    }

    void LoadRemote()
    {
        var loader = AssetLoaderPool.Get<WebRequestTextureLoader>(Uri);
        if (mShouldCache)
        {
            // The picture goes to the cache on the transfer's thread as soon as it has arrived and decoded,
            // beside the other transfers, rather than queued behind them once a frame has seen it.
            mArrivalWrite = new WebImageCacheWrite(mCachePath!, CacheSizeLimit);
            loader.BytesReceived += mArrivalWrite.Write;
        }
        mWebTextureLoader = loader
            .SetMaxRetry(mMaxRetry)
            .AsAsync()
            .OnFinish(OnDownloaded)
            .FluentStart();
    }

    void OnDownloaded(WebRequestTextureLoader loader)
    {
        if (IsDisposed)
        {
            return;
        }
        var arrivalWrite = mArrivalWrite;
        StopArrivalWrite(loader);
        if (!loader.IsOk)
        {
            Finish(loader.Error, null, loader.IsSightlyError);
            return;
        }
        if (mShouldCache && loader.Bytes is { } bytes)
        {
            if (arrivalWrite is { IsDone: true })
            {
                ReportCacheFailure(arrivalWrite.Failure);
                Finish(null, loader.Texture2D, false);
                return;
            }
            mCoroutine = CoroutineManager.StartNew(WriteCacheThenFinish(bytes, loader.Texture2D));
            return;
        }
        Finish(null, loader.Texture2D, false);
    }

    void StopArrivalWrite(WebRequestTextureLoader loader)
    {
        if (mArrivalWrite is not null)
        {
            loader.BytesReceived -= mArrivalWrite.Write;
            mArrivalWrite = null;
        }
    }

    /// <summary>
    /// For a download made before this loader asked for it (the texture loader is shared per uri):
    /// writes the picture to the cache on a worker thread, so the frame never waits for the disk, and
    /// finishes once it is written, as a write on arrival does: a load of the same uri after this one finds the file.
    /// </summary>
    IEnumerator WriteCacheThenFinish(byte[] bytes, Texture2D? texture)
    {
        var write = new WebImageCacheWrite(mCachePath!, CacheSizeLimit);
        _ = Task.Run(() => write.Write(bytes));
        while (!write.IsDone)
        {
            yield return null;
        }
        mCoroutine = null;
        ReportCacheFailure(write.Failure);
        Finish(null, texture, false);
    }

    void ReportCacheFailure(Exception? failure)
    {
        if (failure is not null)
        {
            mLog.Error("[WebImageLoader]缓存文件失败 url=" + Uri + " file=" + mCachePath + " error=" + failure.Message);
        }
    }

    protected override void OnDispose()
    {
        if (mWebTextureLoader is not null)
        {
            StopArrivalWrite(mWebTextureLoader);
            AssetLoaderPool.Put(mWebTextureLoader);
            mWebTextureLoader = null;
        }
        if (mCoroutine is not null)
        {
            CoroutineManager.Stop(mCoroutine);
            mCoroutine = null;
        }
        mLocalRequest?.Dispose();
        mLocalRequest = null;
        mSprite = null;
        mCachePath = null;
        base.OnDispose();
    }
}
