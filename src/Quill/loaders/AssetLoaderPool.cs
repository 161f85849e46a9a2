using System.Diagnostics;
using Engine;
using LuaBridge;
using Quill.Logging;

namespace Quill.Loaders;

/// <summary>
/// Shares one loader per loader type and uri. Released loaders stay cached until the next cleanup
/// pass, so asking for them again in between revives them with their result; a pass disposes them
/// in one batch, and loaders they release in turn follow in later passes.
/// </summary>
[Singleton]
public sealed partial class AssetLoaderPool : Behaviour
{
    static readonly Dictionary<Type, AssetLoaderCache> mCachedLoaders = [];
    static readonly Stopwatch mCleanupStopwatch = new();
    static readonly List<AssetLoaderBase> mDisposingLoaders = [];
    static readonly Log mLog = LogManager.GetLogger(typeof(AssetLoaderPool));
    static readonly HashSet<AssetLoaderBase> mPendingDisposeLoaders = [];
    static AssetLoaderPool? mInstance;
    static bool mIsInitialized;
    static float mLastCleanupTime = -1;

    /// <summary>Seconds of game time between automatic cleanup passes.</summary>
    public static float CleanupInterval { get; set; } = 10;

    /// <summary>Load-time initializer: creates the pool's component under the singleton root. A second call does nothing.</summary>
    [LoadTimeInitializer]
    public static void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        mInstance = Singleton.Get<AssetLoaderPool>();
        mIsInitialized = true;
    }

    /// <summary>The shared loader of the type for the uri, made when missing; either way one more reference.</summary>
    public static AssetLoaderBase Get(Type type, string uri)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(uri);
        var cache = CacheOf(type);
        if (cache.TryGet(uri, out var loader))
        {
            if (mPendingDisposeLoaders.Remove(loader))
            {
                loader.mIsResurrected = true;
            }
            loader.GetFromPool();
            return loader;
        }
        loader = cache.Construct();
        cache.Add(uri, loader);
        loader.CreateFromPool(uri);
        return loader;
    }

    // Generic forms have no script form; scripts use the forms that take a Type.
    [LuaHide]
    public static T Get<T>(string uri) where T : AssetLoaderBase => (T)Get(typeof(T), uri);

    /// <summary>A new loader of its own, in no cache, holding one reference.</summary>
    public static AssetLoaderBase Create(Type type, string uri)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(uri);
        var loader = CacheOf(type).Construct();
        loader.CreateFromPool(uri);
        return loader;
    }

    [LuaHide]
    public static T Create<T>(string uri) where T : AssetLoaderBase => (T)Create(typeof(T), uri);

    /// <summary>Releases one reference; the last one queues the loader for the next cleanup pass.</summary>
    public static void Put(AssetLoaderBase? loader)
    {
        if (loader is null || loader.IsDisposed || QuillEngine.IsShuttingDown)
        {
            return;
        }
        loader.ReturnToPool();
        if (loader.RefCount <= 0 && !loader.mIsResurrected)
        {
            mPendingDisposeLoaders.Add(loader);
        }
    }

    /// <summary>Runs cleanup passes until nothing is pending, following release chains up to ten levels.</summary>
    public static void CleanupAll()
    {
        for (var pass = 0; pass < 10 && mPendingDisposeLoaders.Count > 0; pass++)
        {
            Cleanup();
        }
        if (mPendingDisposeLoaders.Count > 0)
        {
            mLog.Warn("[AssetLoaderPool]清理资源异常");
        }
    }

    /// <summary>Disposes every shared loader whatever its count and empties the pool; loaders of their own are left alone.</summary>
    public static void UnloadAll()
    {
        mLog.Info("[AssetLoaderPool]卸载所有资源加载器");
        mCleanupStopwatch.Restart();
        foreach (var cache in mCachedLoaders.Values.ToList())
        {
            foreach (var loader in cache.Loaders.ToList())
            {
                loader.Dispose(true);
            }
        }
        mCachedLoaders.Clear();
        mDisposingLoaders.Clear();
        mPendingDisposeLoaders.Clear();
        mCleanupStopwatch.Stop();
        mLog.InfoFormat("[AssetLoaderPool]耗时:{0}ms", mCleanupStopwatch.ElapsedMilliseconds);
    }

    protected override void Update()
    {
        var now = Time.ScaledTime;
        if (mLastCleanupTime < 0 || now - mLastCleanupTime >= CleanupInterval)
        {
            Cleanup();
            mLastCleanupTime = now;
        }
    }

    static void Cleanup()
    {
        mCleanupStopwatch.Restart();
        mDisposingLoaders.Clear();
        mDisposingLoaders.AddRange(mPendingDisposeLoaders);
        mPendingDisposeLoaders.Clear();
        foreach (var loader in mDisposingLoaders)
        {
            if (mCachedLoaders.TryGetValue(loader.GetType(), out var cache))
            {
                cache.Remove(loader);
            }
            loader.Dispose(false);
        }
        mDisposingLoaders.Clear();
        if (mCleanupStopwatch.ElapsedMilliseconds > 16)
        {
            mLog.WarnFormat("[AssetLoaderPool]清理消耗时间过长 -> {0}ms", mCleanupStopwatch.ElapsedMilliseconds);
        }
        mCleanupStopwatch.Stop();
    }

    static AssetLoaderCache CacheOf(Type type)
    {
        if (!mCachedLoaders.TryGetValue(type, out var cache))
        {
            cache = new AssetLoaderCache(type);
            mCachedLoaders.Add(type, cache);
        }
        return cache;
    }

    /// <summary>
    /// Stops sharing the cached loaders, for a change of the mounted content: later requests build new loaders
    /// from what is mounted now. Released loaders are disposed at once; loaders still held keep their results
    /// until their holders release them, and a cleanup pass disposes them then, as usual.
    /// </summary>
    internal static void ForgetShared()
    {
        CleanupAll();
        mCachedLoaders.Clear();
    }

    /// <summary>Forgets every loader, the instance and the cleanup clock (a new engine run starts so).</summary>
    internal static void Reset()
    {
        mCachedLoaders.Clear();
        mDisposingLoaders.Clear();
        mPendingDisposeLoaders.Clear();
        mInstance = null;
        mIsInitialized = false;
        mLastCleanupTime = -1;
        CleanupInterval = 10;
    }
}
