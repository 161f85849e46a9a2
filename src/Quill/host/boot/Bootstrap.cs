using System.Diagnostics;
using System.Globalization;
using Engine;
using LuaBridge;
using Quill.FileSystems;
using Quill.Loaders;
using Quill.Logging;
using Quill.Pooling;

namespace Quill;

/// <summary>
/// The program's entry component: before its first frame it starts main-thread dispatch, migrates
/// persisted state after an application update, mounts the configured content version and starts
/// the scripts. Each failure on the way is answered by a reset and another try: first the
/// configuration, then the store's objects, then the whole script side.
/// </summary>
[LuaExport]
public class Bootstrap : Behaviour
{
    static readonly Log mLog = LogManager.GetLogger(typeof(Bootstrap));

    bool mIsStarted;
    ILuaModule? mLuaModule;

    /// <summary>The live boot component.</summary>
    public static Bootstrap? Instance { get; private set; }

    /// <summary>The script environment module; the framework's form is a plain <see cref="Quill.LuaModule"/>.</summary>
    public virtual ILuaModule LuaModule => mLuaModule ??= new LuaModule();

    /// <summary>
    /// Why the scripts are not running after the start-up sequence or the last reload (one sentence
    /// with the error's message), or null while they run.
    /// </summary>
    public string? LastError { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (mIsStarted)
        {
            return;
        }
        try
        {
            OnStartup();
        }
        catch (Exception e)
        {
            LastError = "启动流程中断：" + e.Message;
            throw;
        }
        mIsStarted = true;
    }

    protected override void OnDestroy()
    {
        OnShutdown();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Runs when the installed application's version differs from the one the persisted configuration was written for.</summary>
    public virtual void OnMigrate(string? old, string current)
    {
    }

    public virtual void OnShutdown()
    {
    }

    /// <summary>The start-up sequence, on the main thread.</summary>
    public virtual void OnStartup()
    {
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        mLog.Info("[Bootstrap]startup at " + sinceStart.ToString("0.000", CultureInfo.InvariantCulture));
        MainThreadFiber.Initialize();
        MigrateVersion();
        MountFileSystem();
        InitLuaModule();
    }

    /// <summary>Remounts the configured version and restarts the scripts in a fresh environment.</summary>
    public void ReloadLua()
    {
        FileSystem.Default.UnmountAll();
        AppConfigManager.ResetCache();
        MountFileSystem();
        // Bundles and manifests loaded from the old version must not reach the new environment's requests.
        Reset("bundle manifests", static () => AssetBundleLoader.ManifestRepository.Invalidate());
        Reset(nameof(AssetLoaderPool), AssetLoaderPool.ForgetShared);
        try
        {
            LuaModule.Reload();
            LastError = null;
        }
        catch (Exception e)
        {
            LastError = "脚本环境重新加载失败：" + e.Message;
            throw;
        }
    }

    void MigrateVersion()
    {
        var persisted = AppConfigManager.LoadFromPersistent<AppConfig>();
        if (persisted is null)
        {
            return;
        }
        var old = persisted.version_name;
        var current = Application.Version;
        if (current == old)
        {
            return;
        }
        mLog.Info("[Bootstrap]开始版本迁移 " + old + " -> " + current);
        try
        {
            OnMigrate(old, current);
        }
        catch (Exception e)
        {
            mLog.Error("[Bootstrap]版本迁移 " + old + " -> " + current + " 失败：" + Describe(e));
        }
        AppConfigManager.Reset<AppConfig>();
        mLog.Info("[Bootstrap]app.config已重置");
    }

    /// <summary>Mounts the configured version; then the built-in one; then again after starting a repair; then gives up.</summary>
    void MountFileSystem()
    {
        try
        {
            MountConfiguredVersion();
            return;
        }
        catch (Exception e)
        {
            mLog.Error("[Bootstrap]挂载文件系统失败，重置版本：" + Describe(e));
        }
        try
        {
            AppConfigManager.Reset<AppConfig>();
            MountConfiguredVersion();
            return;
        }
        catch (Exception e)
        {
            mLog.Error("[Bootstrap]挂载文件系统失败，重置文件系统：" + Describe(e));
        }
        try
        {
            FileSystem.Default.SelfRepair();
            MountConfiguredVersion();
        }
        catch (Exception e)
        {
            mLog.Error("[Bootstrap]修复文件系统失败，彻底损坏：" + Describe(e));
        }
    }

    static void MountConfiguredVersion() => FileSystem.Default.Mount(AppConfigManager.Get<AppConfig>().res_version!, false);

    void InitLuaModule()
    {
        try
        {
            LuaModule.Initialize();
        }
        catch (Exception e)
        {
            mLog.Error("[Bootstrap]启动Lua环境系统失败，重置版本：" + Describe(e));
            ResetContentState();
        }
        try
        {
            MountFileSystem();
            LuaModule.Initialize();
            LastError = null;
        }
        catch (Exception e)
        {
            mLog.Error("[Bootstrap]修复Lua环境失败，彻底损坏：" + Describe(e));
            LastError = "脚本环境无法启动：" + e.Message;
        }
    }

    /// <summary>
    /// Forgets everything that may hold state of failed content, in order. Each step runs even when
    /// an earlier one fails, so one broken piece does not keep the others from their reset.
    /// </summary>
    static void ResetContentState()
    {
        Reset("app.config", AppConfigManager.Reset<AppConfig>);
        Reset("bundle manifests", static () => AssetBundleLoader.ManifestRepository.Invalidate());
        Reset(nameof(AssetLoaderPool), AssetLoaderPool.UnloadAll);
        Reset(nameof(GameObjectPoolManager), () => GameObjectPoolManager.Instance.ClearAll());
        // Assets are managed objects here: what no loader, pool or scene holds any more goes with a collection.
        Reset("assets", static () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        });
        Reset(nameof(FileSystem), () => FileSystem.Default.UnmountAll());
    }

    static void Reset(string what, Action reset)
    {
        try
        {
            reset();
        }
        catch (Exception e)
        {
            mLog.Error("[Bootstrap]重置" + what + "失败：" + Describe(e));
        }
    }

    static string Describe(Exception e) => e.Message + " " + e.StackTrace;
}
