using System.Collections;
using Engine;
using Quill.Logging;

namespace Quill.Loaders;

/// <summary>
/// Loads one asset out of a bundle. The uri is the bundle name, ":", the asset name and optionally ":"
/// and a type name; without a type any asset of that name is taken. The bundle comes from its shared
/// pooled loader and is held until this loader is disposed.
/// </summary>
public class AssetLoader : AssetLoaderBase
{
    static readonly Log mLog = LogManager.GetLogger(typeof(AssetLoader));

    AssetBundleLoader? mAssetBundleLoader;
    float mAssetBundleLoadingProgress;
    float mAssetLoadingProgress;
    Coroutine? mRunCoroutine;

    public string AssetBundleName { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>The asset kind asked for; null when the uri named a type that does not exist.</summary>
    public Type? AssetType { get; private set; }

    public override float Progress => IsDone ? 1f : (mAssetBundleLoadingProgress + mAssetLoadingProgress) / 2f;

    protected override void OnStart()
    {
        var parts = Uri.Split(':');
        if (parts.Length < 2)
        {
            throw new IndexOutOfRangeException("[AssetLoader]uri has no ':' between bundle and asset -> " + Uri);
        }
        AssetBundleName = parts[0];
        AssetName = parts[1];
        if (parts.Length > 2)
        {
            AssetType = AssetTypes.Find(parts[2]);
            if (AssetType is null)
            {
                mLog.Warn("[AssetLoader]Invalid asset type -> " + parts[2]);
            }
        }
        else
        {
            AssetType = typeof(EngineObject);
        }
        mRunCoroutine = CoroutineManager.StartNew(Run());
    }

    protected override void OnDispose()
    {
        if (mRunCoroutine is not null)
        {
            CoroutineManager.Stop(mRunCoroutine);
            mRunCoroutine = null;
        }
        AssetLoaderPool.Put(mAssetBundleLoader);
        mAssetBundleLoader = null;
        base.OnDispose();
    }

    IEnumerator Run()
    {
        mLog.Verbose("[AssetLoader]开始加载：" + Uri);
        var bundleLoader = AssetLoaderPool.Get<AssetBundleLoader>(AssetBundleName);
        mAssetBundleLoader = bundleLoader;
        bundleLoader.Mode = Mode;
        bundleLoader.Start();
        while (!bundleLoader.IsDone)
        {
            mAssetBundleLoadingProgress = bundleLoader.Progress;
            yield return null;
        }
        if (!bundleLoader.IsOk)
        {
            Finish(bundleLoader.Error, null);
            yield break;
        }
        var bundle = bundleLoader.AssetBundle;
        if (bundle is null || !bundle.IsAlive)
        {
            Finish(Uri + " assetbundle not exists", null);
            yield break;
        }
        mAssetBundleLoadingProgress = 1f;
        // A type name that resolved to nothing still loads the asset, as whatever kind it is.
        var type = AssetType ?? typeof(EngineObject);
        switch (Mode)
        {
            case LoadAssetMode.Sync:
                object? asset;
                try
                {
                    asset = bundle.LoadAsset(AssetName, type);
                }
                catch (AssetBundleException e)
                {
                    Finish(e.Message, null);
                    yield break;
                }
                mAssetLoadingProgress = 1f;
                Complete(asset);
                break;
            case LoadAssetMode.Async:
                var request = bundle.LoadAssetAsync(AssetName, type);
                while (!request.IsDone)
                {
                    mAssetLoadingProgress = request.Progress;
                    yield return null;
                }
                mAssetLoadingProgress = 1f;
                if (request.Error is not null)
                {
                    Finish(request.Error, null);
                    yield break;
                }
                Complete(request.Asset);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Mode), Mode, "unknown load mode");
        }
    }

    void Complete(object? asset)
    {
        mLog.Verbose("[AssetLoader]加载完成：" + Uri);
        Finish(null, asset);
    }
}
