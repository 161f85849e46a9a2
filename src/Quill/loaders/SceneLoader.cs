/*
 * Runs a scene load as one coroutine: Run takes the bundle loader from the pool, waits for it,
 * then has SceneManager load the scene and finishes with that scene. OnStart parses the uri and
 * starts Run, while OnGet starts it again for a loader whose scene was unloaded. OnPut does the
 * unloading once no holder is left, and OnDispose only stops the coroutine and returns the bundle.
 * The load mode, single or additive, is read when Run reaches the scene, so it should be chosen
 * before the start.
 */
using System.Collections;
using Engine;
using Quill.Logging;

namespace Quill.Loaders;

/// <summary>
/// Loads a scene out of a bundle, single (replacing the open scenes) or additive. The uri is the bundle
/// name, ":" and the scene name. The bundle is held while the scene is up; the last holder's release
/// unloads the scene and lets the bundle go.
/// </summary>
public class SceneLoader : AssetLoaderBase
{
    static readonly Log mLog = LogManager.GetLogger(typeof(SceneLoader));

    AssetBundleLoader? mAssetBundleLoader;
    float mLoadSceneProgress;
    Scene? mLoadedScene;
    SceneOperation? mSceneOperation;
    Coroutine? mRunCoroutine;
    /// <summary>
    /// Set by the last release and cleared by OnGet; tells a revived loader that its finished
    /// result no longer stands for an open scene.
    /// </summary>
    bool mIsUnloaded;

    public string AssetBundleName { get; private set; } = string.Empty;

    public LoadSceneMode LoadSceneMode { get; private set; } = LoadSceneMode.Single;

    public string SceneName { get; private set; } = string.Empty;

    /// <summary>
    /// Bundle and scene count half each: an open bundle (1) with the scene at 0.5 gives 0.75.
    /// </summary>
    public override float Progress => IsDone ? 1f
        : mAssetBundleLoader is not null ? (mAssetBundleLoader.Progress + mLoadSceneProgress) / 2f
        : mLoadSceneProgress;

    public SceneLoader AsAdditive()
    {
        LoadSceneMode = LoadSceneMode.Additive;
        return this;
    }

    public SceneLoader AsSingle()
    {
        LoadSceneMode = LoadSceneMode.Single;
        return this;
    }

    protected override void OnStart()
    {
        // The first two parts are used and further ones ignored: "hall:lobby:x" gives bundle
        // "hall" and scene "lobby".
        var parts = Uri.Split(':');
        if (parts.Length < 2)
        {
            throw new IndexOutOfRangeException("[SceneLoader]uri has no ':' between bundle and scene -> " + Uri);
        }
        AssetBundleName = parts[0];
        SceneName = parts[1];
        mRunCoroutine = CoroutineManager.StartNew(Run());
    }

    /// <summary>A loader revived from the pool after its scene was unloaded loads the scene again.</summary>
    public override void OnGet()
    {
        // A first get, or one while the scene is still held, finds mIsUnloaded false and changes
        // nothing. The names parsed by OnStart are still set, so Run can start directly.
        if (mIsUnloaded && IsDone)
        {
            mIsUnloaded = false;
            IsDone = false;
            Result = null;
            mLoadedScene = null;
            mLoadSceneProgress = 0f;
            mRunCoroutine = CoroutineManager.StartNew(Run());
        }
    }

    /// <summary>Other holders keep the scene; the last release unloads it, even one still loading.</summary>
    public override void OnPut()
    {
        if (RefCount > 0)
        {
            return;
        }
        // Stopped before the unloading, so that Run cannot go on to finish with a scene that is
        // being given up.
        StopRoutine();
        if (mSceneOperation is { IsDone: false } pending)
        {
            // Stopping the coroutine does not stop the engine's own load, so the scene is unloaded
            // when that operation completes.
            pending.Completed += done => Unload(((SceneOperation)done).Scene);
        }
        else
        {
            Unload(mLoadedScene);
        }
        mSceneOperation = null;
        mIsUnloaded = true;
        ReleaseBundle();
    }

    protected override void OnDispose()
    {
        StopRoutine();
        ReleaseBundle();
        mLoadedScene = null;
        base.OnDispose();
    }

    static void Unload(Scene? scene)
    {
        // The scene is null when the load failed or never got that far, and may already be closed,
        // for example by a later single load.
        if (scene is { IsLoaded: true })
        {
            SceneManager.UnloadSceneAsync(scene);
        }
    }

    void StopRoutine()
    {
        if (mRunCoroutine is not null)
        {
            CoroutineManager.Stop(mRunCoroutine);
            mRunCoroutine = null;
        }
    }

    void ReleaseBundle()
    {
        AssetLoaderPool.Put(mAssetBundleLoader);
        // Cleared so that a release followed by a dispose does not give the same loader back
        // twice.
        mAssetBundleLoader = null;
    }

    IEnumerator Run()
    {
        mLog.Verbose("[SceneLoader]开始加载：" + Uri);
        var bundleLoader = AssetLoaderPool.Get<AssetBundleLoader>(AssetBundleName);
        // Stored before the wait, so that Progress can read it and a release in mid-load can
        // return it.
        mAssetBundleLoader = bundleLoader;
        bundleLoader.Mode = Mode;
        bundleLoader.Start();
        while (!bundleLoader.IsDone)
        {
            yield return null;
        }
        // Asking the engine for a scene of a bundle that did not open would fail without an answer.
        if (!bundleLoader.IsOk)
        {
            Finish(bundleLoader.Error, null);
            yield break;
        }
        // Asked only after the bundle is open, since the scene comes out of it; a wrong scene name
        // ends here as an error.
        if (!SceneManager.CanLoad(SceneName))
        {
            Finish(Uri + " scene not exists", null);
            yield break;
        }
        switch (Mode)
        {
            case LoadAssetMode.Sync:
                try
                {
                    SceneManager.LoadScene(SceneName, LoadSceneMode);
                }
                catch (Exception e) when (e is AssetBundleException or ObjectDocumentException)
                {
                    Finish(e.Message, null);
                    yield break;
                }
                break;
            case LoadAssetMode.Async:
                var operation = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode);
                // Kept while the load runs so that OnPut can find it and attach the unload.
                mSceneOperation = operation;
                while (!operation.IsDone)
                {
                    mLoadSceneProgress = operation.Progress;
                    yield return null;
                }
                mSceneOperation = null;
                if (operation.Error is not null)
                {
                    Finish(operation.Error.Message, null);
                    yield break;
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Mode), Mode, "unknown load mode");
        }
        mLoadSceneProgress = 1f;
        mLoadedScene = SceneManager.GetSceneByName(SceneName);
        mLog.Verbose("[SceneLoader]加载完成：" + Uri);
        Finish(null, mLoadedScene);
    }
}
