using System.Collections;
using Engine;
using LuaBridge;
using LuaBridge.Modules;
using Quill.FileSystems;
using Quill.Logging;
using Quill.LuaExtensions;
using Quill.LuaExtensions.FileLoaders;
using Quill.Utilities;

namespace Quill;

/// <summary>
/// The framework's script environment: creates it with its loaders and built-in modules, runs "main",
/// ticks it every frame, and on a reload hands the old one to a background release that waits until
/// the host has let go of its script functions.
/// </summary>
[LuaExport]
public class LuaModule : ILuaModule
{
    const double mReleaseLimitSeconds = 60;
    const string mChunkName = "chunk";

    static int mIdCounter;
    static readonly Log mLog = LogManager.GetLogger(typeof(LuaModule));

    bool mIsInitialized;
    LuaFunction? mRequire;
    Coroutine? mTickCoroutine;
    readonly List<string> mScriptDirectories = [];
    LuaScriptWatcher? mWatcher;

    static LuaModule()
    {
        // Engine objects destroyed on the host side read as nil in scripts.
        LuaBindingRegistry.DeadCheck ??= static o => o is EngineObject e && !EngineObject.Exists(e);
    }

    public event Action? Reloading;

    /// <summary>The current environment, or null before the first <see cref="Initialize"/> and after <see cref="Unload"/>.</summary>
    public LuaEnv? Env { get; private set; }

    public void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        if (Env is not null)
        {
            // A failed start left an environment behind; it goes the way of a dropped one.
            DropEnv();
        }
        Env = CreateEnv();
        mRequire = Env.GetGlobal("require") as LuaFunction;
        Require(ScriptNames.MAIN);
        mIsInitialized = true;
        mTickCoroutine ??= CoroutineManager.StartNew(TickRoutine());
        if (mWatcher is null && AppConfigManager.Get<AppConfig>().debug_mode)
        {
            StartWatching();
        }
    }

    /// <summary>
    /// A directory of loose scripts for developers (the desktop's --lua-dir): its files come before every
    /// other loader in environments created from now on, and with `debug_mode` a change reloads the environment.
    /// </summary>
    public void AddScriptDirectory(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var full = Path.GetFullPath(directory).Replace('\\', '/');
        mScriptDirectories.Add(full);
        mWatcher?.Watch(full);
    }

    /// <summary>The watcher that reloads on script changes; present once an environment ran in debug mode.</summary>
    internal LuaScriptWatcher? ScriptWatcher => mWatcher;

    void StartWatching()
    {
        mWatcher = new LuaScriptWatcher(this);
        mWatcher.Watch(PathUtility.GetPersistentDataPath("lua"));
        foreach (var directory in mScriptDirectories)
        {
            mWatcher.Watch(directory);
        }
    }

    public LuaTable? Require(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var require = mRequire ?? throw new InvalidOperationException("the script environment is not created");
        var results = require.Call(path);
        var module = results.Length > 0 ? results[0] as LuaTable : null;
        foreach (var value in results)
        {
            if (value is LuaReference r && !ReferenceEquals(r, module))
            {
                r.Dispose();
            }
        }
        return module;
    }

    public object?[] DoString(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var env = Env ?? throw new InvalidOperationException("the script environment is not created");
        return env.DoString(script, mChunkName, env.Global);
    }

    public void Reload()
    {
        Unload();
        Initialize();
    }

    public void Unload()
    {
        if (Env is null)
        {
            return;
        }
        if (Reloading is { } reloading)
        {
            foreach (var handler in reloading.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception e)
                {
                    mLog.ErrorFormat("[LuaModule]reloading event handler exception:{0}", e);
                }
            }
        }
        DropEnv();
        mIsInitialized = false;
    }

    /// <summary>Builds a new environment: the debug directory loader, the content-store loader and the built-in modules.</summary>
    public virtual LuaEnv CreateEnv()
    {
        var env = new LuaEnv();
        foreach (var directory in mScriptDirectories)
        {
            env.AddLoader(new FromDirectory(directory).ReadFile);
        }
        if (AppConfigManager.Get<AppConfig>().debug_mode)
        {
            env.AddLoader(new FromDirectory(PathUtility.GetPersistentDataPath("lua")).ReadFile);
        }
        env.AddLoader(new FromFileSystem(FileSystem.Default).ReadFile);
        RapidJsonModule.Register(env);
        return env;
    }

    void DropEnv()
    {
        mRequire?.Dispose();
        mRequire = null;
        CoroutineManager.StartNew(ReleaseRoutine(Env!));
        Env = null;
    }

    IEnumerator TickRoutine()
    {
        while (true)
        {
            Env?.Tick();
            mWatcher?.Tick();
            yield return null;
        }
    }

    static IEnumerator ReleaseRoutine(LuaEnv env)
    {
        yield return null;
        var release = AppConfigManager.Get<AppConfig>().release;
        var id = ++mIdCounter;
        mLog.InfoFormat("[LuaModule]开始释放LuaEnv#{0}...", id);
        if (TryDispose(env))
        {
            mLog.InfoFormat("[LuaModule]释放LuaEnv#{0}成功", id);
            yield break;
        }
        object? interval = release ? YielderFactory.WaitForSeconds(1f) : null;
        var start = Time.RealtimeSinceStartupAsDouble;
        while (Time.RealtimeSinceStartupAsDouble - start < mReleaseLimitSeconds)
        {
            yield return interval;
            env.Tick();
            if (env.AllFunctionReferencesReleased)
            {
                env.Dispose();
                mLog.InfoFormat("[LuaModule]释放LuaEnv#{0}成功，耗时{1:F2}秒", id, Time.RealtimeSinceStartupAsDouble - start);
                yield break;
            }
        }
        mLog.WarnFormat("[LuaModule]释放LuaEnv#{0}失败，内存占用{1:F2}M", id, env.MemoryUsed / 1024.0 / 1024.0);
    }

    /// <summary>Numbering of released environments starts again at 1 (a new engine run starts so).</summary>
    internal static void Reset() => mIdCounter = 0;

    static bool TryDispose(LuaEnv env)
    {
        try
        {
            env.Dispose();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
