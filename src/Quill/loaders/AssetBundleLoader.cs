/*
 * Turns a bundle uri into an open AssetBundle in one coroutine, Run, whose stages follow in a
 * fixed order: manifest, cycle check, dependencies, bundle file, stream loader. A stage that fails
 * calls Finish with an error text and ends the coroutine. Dependencies are loaded by further
 * instances of the same class, so the whole graph is loaded recursively, and EvaluateDependencies
 * carries their errors upwards. Loaders taken from the pool stay in fields until OnDispose puts
 * them back, which keeps the dependencies held as long as this bundle is.
 */
using System.Collections;
using Engine;
using Quill.FileSystems;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.Loaders;

/// <summary>
/// Loads a bundle by its uri (its name under "assetbundles/"): asks the manifest repository for
/// its direct dependencies, loads those first through the pool, then opens the bundle's file
/// through a pooled <see cref="StreamAssetBundleLoader"/>, which owns the open bundle. In sync
/// mode everything is done when <see cref="AssetLoaderBase.Start"/> returns.
/// </summary>
public class AssetBundleLoader : AssetLoaderBase
{
    const string BUNDLE_FOLDER = "assetbundles/";

    static readonly Log mLog = LogManager.GetLogger(typeof(AssetBundleLoader));
    static IAssetBundleManifestRepository? mManifestRepository;

    float mCreateAssetBundleProgress;
    /// <summary>
    /// Stays null when the bundle has no dependencies or ignores the manifest; Progress reads that
    /// as having no dependency half.
    /// </summary>
    List<AssetBundleLoader>? mDependencyLoaders;
    float mDependencyLoadingProgress;
    Coroutine? mLoadDependencyCoroutine;
    Coroutine? mRunCoroutine;
    StreamAssetBundleLoader? mStreamAssetBundleLoader;

    /// <summary>The repository every bundle loader asks; a default one is made on first use.</summary>
    public static IAssetBundleManifestRepository ManifestRepository
    {
        get => mManifestRepository ??= new AssetBundleManifestRepository();
        set => mManifestRepository = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Skips the manifest and the dependencies (manifest bundles themselves are loaded so).</summary>
    public bool IgnoreManifest { get; set; }

    /// <summary>
    /// Null, rather than an exception, while Result holds no bundle, as after a failed load.
    /// </summary>
    public AssetBundle? AssetBundle => Result as AssetBundle;

    /// <summary>
    /// Dependencies and the bundle itself weigh the same: with the dependencies finished (1) and
    /// creation at 0.7 the result is 0.85.
    /// </summary>
    public override float Progress => mDependencyLoaders is not null
        ? (mDependencyLoadingProgress + mCreateAssetBundleProgress) / 2f
        : mCreateAssetBundleProgress;

    protected override void OnStart() => mRunCoroutine = CoroutineManager.StartNew(Run());

    /// <summary>
    /// Works at any stage of the load, so each field may still be null. Stopping the coroutines
    /// keeps an abandoned load from going on and finishing a loader that has been disposed.
    /// </summary>
    protected override void OnDispose()
    {
        if (mDependencyLoaders is not null)
        {
            foreach (var loader in mDependencyLoaders)
            {
                AssetLoaderPool.Put(loader);
            }
            mDependencyLoaders = null;
        }
        StopRoutine(ref mRunCoroutine);
        StopRoutine(ref mLoadDependencyCoroutine);
        AssetLoaderPool.Put(mStreamAssetBundleLoader);
        mStreamAssetBundleLoader = null;
        base.OnDispose();
    }

    static void StopRoutine(ref Coroutine? routine)
    {
        if (routine is not null)
        {
            CoroutineManager.Stop(routine);
            routine = null;
        }
    }

    IEnumerator Run()
    {
        mLog.Verbose("[AssetBundleLoader]开始加载：" + Uri);
        if (!IgnoreManifest)
        {
            var manifest = ManifestRepository.Get(Uri);
            if (manifest is null)
            {
                Finish("can't locate manifest for " + Uri, null);
                yield break;
            }
            // A cycle would leave the loaders of an async load waiting for each other for ever.
            if (FindCycle(manifest, Uri) is { } cycle)
            {
                Finish("dependency cycle " + cycle, null);
                yield break;
            }
            // Direct dependencies are enough, because each dependency's own loader asks for the
            // next level.
            var dependencies = manifest.GetDirectDependencies(Uri);
            if (Mode == LoadAssetMode.Async)
            {
                mLoadDependencyCoroutine = CoroutineManager.StartNew(LoadDependencies(dependencies));
                yield return mLoadDependencyCoroutine;
                // An iterator has no return value, so LoadDependencies reports a failure by
                // leaving Error set; Finish is called here, in one place.
                if (Error is not null)
                {
                    Finish(Error, Result);
                    yield break;
                }
            }
            else if (dependencies.Length > 0)
            {
                mDependencyLoaders = new List<AssetBundleLoader>(dependencies.Length);
                foreach (var name in dependencies)
                {
                    var loader = AssetLoaderPool.Get<AssetBundleLoader>(name);
                    loader.Mode = LoadAssetMode.Sync;
                    loader.Start();
                    mDependencyLoaders.Add(loader);
                }
                // Set before the evaluation because that leaves the progress untouched when it
                // meets an error.
                mDependencyLoadingProgress = 1f;
                EvaluateDependencies();
                if (Error is not null)
                {
                    Finish(Error, null);
                    yield break;
                }
            }
        }

        var path = BUNDLE_FOLDER + Uri;
        var stream = OpenBundleFile(path);
        if (stream is null)
        {
            Finish(path + " not exists.", null);
            yield break;
        }
        mStreamAssetBundleLoader = AssetLoaderPool.Get<StreamAssetBundleLoader>(Uri);
        // The stream loader gets its source and mode before Start, which begins the work with
        // them.
        mStreamAssetBundleLoader.SetStream(stream);
        mStreamAssetBundleLoader.Mode = Mode;
        mStreamAssetBundleLoader.Start();
        // A stream loader that is already done after Start ends the loop on the first pass without
        // a yield, which sync mode relies on to finish within Start.
        while (true)
        {
            var leaf = mStreamAssetBundleLoader;
            if (leaf.IsDone)
            {
                if (leaf.IsOk)
                {
                    mCreateAssetBundleProgress = 1f;
                    mLog.Verbose("[AssetBundleLoader]加载完成：" + Uri);
                    Finish(null, leaf.AssetBundle);
                }
                else
                {
                    Finish(leaf.Error, null);
                }
                yield break;
            }
            // Creation counts from one half upwards once the file is open: a stream loader at 0.4
            // gives 0.7.
            mCreateAssetBundleProgress = leaf.Progress * 0.5f + 0.5f;
            yield return null;
        }
    }

    /// <summary>
    /// Starts all dependencies before waiting for any, so they load side by side, then checks them
    /// once per coroutine step until one fails or the average reaches 1.
    /// </summary>
    IEnumerator LoadDependencies(string[] dependencies)
    {
        if (dependencies.Length == 0)
        {
            // Leaves before the list is made, so that Progress does not count a dependency half
            // that does not exist.
            yield break;
        }
        mDependencyLoaders = new List<AssetBundleLoader>(dependencies.Length);
        foreach (var name in dependencies)
        {
            var loader = AssetLoaderPool.Get<AssetBundleLoader>(name);
            loader.Mode = Mode;
            loader.Start();
            mDependencyLoaders.Add(loader);
        }
        while (true)
        {
            EvaluateDependencies();
            if (Error is not null || mDependencyLoadingProgress >= 1f)
            {
                mDependencyLoadingProgress = 1f;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Takes the first failed dependency's error, in manifest order, else their average progress.</summary>
    void EvaluateDependencies()
    {
        var loaders = mDependencyLoaders!;
        var sum = 0f;
        foreach (var loader in loaders)
        {
            if (loader.Error is not null)
            {
                // Only records the error; the loader is not finished until Run sees it and calls
                // Finish.
                Error = loader.Error;
                return;
            }
            sum += loader.Progress;
        }
        // Three dependencies at 1, 1 and 0.4 give 0.8. The zero count is handled apart to avoid
        // dividing by it.
        mDependencyLoadingProgress = loaders.Count == 0 ? 1f : sum / loaders.Count;
    }

    /// <summary>In debug mode a file under the persistent data directory wins over the content store.</summary>
    static Stream? OpenBundleFile(string path)
    {
        // The local file is tried first, so a bundle can be replaced by placing a file at the same
        // relative path. A null from the content store becomes the "not exists" error in Run.
        if (AppConfigManager.Get<AppConfig>().debug_mode)
        {
            var local = PathUtility.GetPersistentDataPath(path);
            if (File.Exists(local))
            {
                return File.OpenRead(local);
            }
        }
        return FileSystem.Default.Open(path);
    }

    /// <summary>The dependency path that leads from the bundle back to itself ("a -> b -> a"), or null.</summary>
    static string? FindCycle(AssetBundleManifest manifest, string uri)
    {
        // Holds the current branch of the depth-first walk. A hit returns without removing
        // anything, so the list then reads as the cycle, with the uri at both ends.
        var path = new List<string> { uri };
        // Names already entered. A dependency shared by two bundles is walked once, and a cycle
        // that does not include the uri cannot recurse for ever.
        var done = new HashSet<string>(StringComparer.Ordinal);
        return Walk(uri) ? string.Join(" -> ", path) : null;

        bool Walk(string bundle)
        {
            foreach (var dependency in manifest.GetDirectDependencies(bundle))
            {
                path.Add(dependency);
                // Only a way back to the starting uri counts. For a -> b -> c -> b the walk from a
                // finds nothing, but b's own loader finds "b -> c -> b" and fails, and a takes
                // over that error.
                if (dependency == uri || (done.Add(dependency) && Walk(dependency)))
                {
                    return true;
                }
                path.RemoveAt(path.Count - 1);
            }
            return false;
        }
    }
}
