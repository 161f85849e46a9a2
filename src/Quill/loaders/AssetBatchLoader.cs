using System.Collections;
using System.Globalization;
using Engine;
using Quill.Logging;

namespace Quill.Loaders;

/// <summary>
/// Loads several assets at once through pooled <see cref="AssetLoader"/>s, one per sub-uri (same
/// format as theirs). The result is the array of assets in sub-uri order; the first failed
/// sub-loader, in that order, fails the batch.
/// </summary>
public class AssetBatchLoader : AssetLoaderBase
{
    static readonly Log mLog = LogManager.GetLogger(typeof(AssetBatchLoader));
    static int mCounter = 1;

    float mProgress;
    AssetLoader[] mSubLoaders = [];
    string[] mSubUris = [];
    Coroutine? mRunCoroutine;

    public object?[] Results { get; private set; } = [];

    public override float Progress => IsDone ? 1f : mProgress;

    /// <summary>A new batch from the pool under its own uri ("batch_1", "batch_2", ...).</summary>
    public static AssetBatchLoader GetFromPool(string[] subUris)
    {
        ArgumentNullException.ThrowIfNull(subUris);
        var loader = AssetLoaderPool.Get<AssetBatchLoader>("batch_" + (mCounter++).ToString(CultureInfo.InvariantCulture));
        loader.mSubUris = [.. subUris];
        loader.mSubLoaders = [];
        loader.Results = new object?[subUris.Length];
        return loader;
    }

    protected override void OnStart()
    {
        mLog.Verbose("[AssetBatchLoader]开始加载：" + Uri);
        mSubLoaders = new AssetLoader[mSubUris.Length];
        for (var i = 0; i < mSubUris.Length; i++)
        {
            var loader = AssetLoaderPool.Get<AssetLoader>(mSubUris[i]);
            mSubLoaders[i] = loader;
            loader.Mode = Mode;
            loader.Start();
        }
        switch (Mode)
        {
            case LoadAssetMode.Sync:
                // A shared sub-loader another holder started in async mode is still loading: wait for it.
                if (!FinishWhenDone())
                {
                    mRunCoroutine = CoroutineManager.StartNew(Wait());
                }
                break;
            case LoadAssetMode.Async:
                mRunCoroutine = CoroutineManager.StartNew(Wait());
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
        foreach (var loader in mSubLoaders)
        {
            AssetLoaderPool.Put(loader);
        }
        mSubLoaders = [];
        mSubUris = [];
        Results = [];
        base.OnDispose();
    }

    IEnumerator Wait()
    {
        while (!FinishWhenDone())
        {
            yield return null;
        }
    }

    /// <summary>
    /// Finishes at the first done sub-loader that failed, or with every result once all are done;
    /// otherwise updates the progress and answers false.
    /// </summary>
    bool FinishWhenDone()
    {
        var done = 0;
        var sum = 0f;
        foreach (var loader in mSubLoaders)
        {
            if (!loader.IsDone)
            {
                continue;
            }
            if (!loader.IsOk)
            {
                Finish(loader.Error, null);
                return true;
            }
            done++;
            sum += loader.Progress;
        }
        if (done < mSubLoaders.Length)
        {
            mProgress = sum / mSubLoaders.Length;
            return false;
        }
        for (var i = 0; i < mSubLoaders.Length; i++)
        {
            Results[i] = mSubLoaders[i].Result;
        }
        Finish(null, Results);
        return true;
    }
}
