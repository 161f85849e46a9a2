/*
 * Prepares stored versions, persisted configuration or a custom package in a sandbox, starts the
 * hall as a child process and reads the outcome from the order of its log entries. Stored main
 * scripts log a marker or throw, which shows whose main has run. The tests go from a plain first
 * start through migration, loose scripts and mount fallbacks to script resets and reloads. xUnit
 * creates a new instance for each test, so no data directory is shared, but starts within one test
 * see what the earlier one left.
 */
namespace Quill.Desktop.Tests;

/// <summary>Starts of the real program on real data directories: migration, the mount fallbacks and the script reset.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Ends before the version: tests append an index to demand that version, or use the bare
    /// prefix to accept any.
    /// </summary>
    const string HALL_STARTED = "[Hall]大厅已启动，内容版本：";

    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    /// <summary>
    /// The text lands inside a single-quoted Lua string, so it must not contain a single quote or a
    /// backslash.
    /// </summary>
    static (string, string) TestMain(string line) =>
        ("main.lua", $"Quill.Logging.LogManager.GetLogger('Test'):Info('{line}')");

    [Fact]
    public void First_start_mounts_the_built_in_version_without_migration()
    {
        var result = mSandbox.Start();

        Assert.Equal(0, result.ExitCode);
        Assert.Equal('I', result.Entry("[Bootstrap]startup at ").Severity);
        Assert.False(result.Has("[Bootstrap]开始版本迁移"), result.ToString());
        Assert.True(result.Has(HALL_STARTED + HallSandbox.BUILT_IN_INDEX), result.ToString());
        Assert.DoesNotContain(result.Log, e => e.Severity == 'E');
    }

    [Fact]
    public void An_application_update_discards_the_persisted_configuration_even_when_it_named_a_newer_version()
    {
        mSandbox.StoreVersion("hall/2.0.0", TestMain("[Test]main of 2.0.0"));
        // The stored 2.0.0 is intact and could be mounted; what differs is version_name, 0.9.0
        // against the installed 1.0.0.
        mSandbox.PersistAppConfig("hall/2.0.0", versionName: "0.9.0");

        var result = mSandbox.Start();

        result.InOrder("[Bootstrap]开始版本迁移 0.9.0 -> " + HallSandbox.INSTALLED_VERSION, "[Bootstrap]app.config已重置",
            HALL_STARTED + HallSandbox.BUILT_IN_INDEX);
        Assert.Equal('I', result.Entry("[Bootstrap]开始版本迁移").Severity);
        Assert.Equal('I', result.Entry("[Bootstrap]app.config已重置").Severity);
        Assert.False(result.Has("[Test]main of 2.0.0"), result.ToString());
        Assert.False(File.Exists(mSandbox.DataFile("app.config")));
    }

    [Fact]
    public void Scripts_in_the_lua_dir_come_before_the_mounted_content()
    {
        var scripts = Path.Combine(mSandbox.Root, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "Quill.Logging.LogManager.GetLogger('Dev'):Info('[Dev]loose main')");

        var result = mSandbox.Start(10, "--lua-dir", scripts);

        Assert.True(result.Has("[Dev]loose main"), result.ToString());
        // The loose main replaces the packaged one instead of running before it, so the hall's own
        // start entry must be missing.
        Assert.False(result.Has(HALL_STARTED), result.ToString());
    }

    [Fact]
    public void A_persisted_version_whose_index_is_gone_resets_to_the_built_in_one()
    {
        // Nothing is stored under this name, so even the index file is missing and the first
        // fallback, a version reset, is enough.
        mSandbox.PersistAppConfig("hall/9.9.9");

        var result = mSandbox.Start();

        Assert.Equal('E', result.Entry("[Bootstrap]挂载文件系统失败，重置版本：index file not found:hall/9.9.9").Severity);
        Assert.False(result.Has("[Bootstrap]挂载文件系统失败，重置文件系统："), result.ToString());
        Assert.True(result.Has(HALL_STARTED + HallSandbox.BUILT_IN_INDEX), result.ToString());
        Assert.False(File.Exists(mSandbox.DataFile("app.config")));
    }

    [Fact]
    public void A_main_script_that_throws_resets_the_script_side_and_runs_main_again_in_a_new_environment()
    {
        mSandbox.StoreVersion("hall/2.0.0", ("main.lua", "error('broken 2.0.0')"));
        mSandbox.PersistAppConfig("hall/2.0.0");

        var result = mSandbox.Start(10, "--log-level", "debug");

        // The old loaders and index have to go before the built-in index is mounted, while the
        // release of LuaEnv#1 is looked for after the new main has started the hall.
        result.InOrder(
            "[FileSystem]挂载索引： hall/2.0.0",
            "[Bootstrap]启动Lua环境系统失败，重置版本：fs://main.lua:1: broken 2.0.0",
            "[AssetLoaderPool]卸载所有资源加载器",
            "[FileSystem]卸载索引：hall/2.0.0",
            "[FileSystem]挂载索引： hall/1.0.0",
            HALL_STARTED + HallSandbox.BUILT_IN_INDEX,
            "[LuaModule]开始释放LuaEnv#1");
        Assert.Equal('E', result.Entry("[Bootstrap]启动Lua环境系统失败").Severity);
        Assert.False(result.Has("[Bootstrap]修复Lua环境失败"), result.ToString());
        Assert.False(File.Exists(mSandbox.DataFile("app.config")));
    }

    [Fact]
    public void A_deleted_index_object_starts_a_repair_the_sequence_goes_on_and_the_next_start_is_clean()
    {
        // A re-download of the built-in version's name whose index object is lost since.
        mSandbox.StoreVersion(HallSandbox.BUILT_IN_INDEX, TestMain("[Test]persisted copy"));
        // The reference file holds the raw hash of the index object. Objects are filed by its
        // lowercase hex form, split after two digits, so a hash starting "ab12" is found at
        // "objects/ab/12...".
        var reference = Path.Combine(mSandbox.Store, "indexes", HallSandbox.BUILT_IN_INDEX);
        var hash = Convert.ToHexStringLower(File.ReadAllBytes(reference));
        File.Delete(Path.Combine(mSandbox.Store, "objects", hash[..2], hash[2..]));

        // Far more frames than the default 10, because the file system check has to begin and
        // finish within this start.
        var first = mSandbox.Start(600);

        Assert.Equal(0, first.ExitCode);
        // Resetting the version leads back to the same name, so the same error comes twice and the
        // second fallback, resetting the file system, is reached.
        first.InOrder(
            "[Bootstrap]挂载文件系统失败，重置版本：index ref not found:" + HallSandbox.BUILT_IN_INDEX,
            "[Bootstrap]挂载文件系统失败，重置文件系统：index ref not found:" + HallSandbox.BUILT_IN_INDEX);
        Assert.Equal('E', first.Entry("[Bootstrap]挂载文件系统失败，重置文件系统：").Severity);
        Assert.True(first.Has("[FileSystem]开始校验文件系统"), first.ToString());
        Assert.True(first.Has("[FileSystem]文件系统校验完成"), first.ToString());
        // Either ending is accepted, as the point is that the start sequence runs on to a result;
        // the second start must then succeed.
        Assert.True(first.Has(HALL_STARTED) || first.Has("[Desktop]大厅启动失败"), first.ToString());

        var second = mSandbox.Start();

        Assert.False(second.Has("[Bootstrap]挂载文件系统失败"), second.ToString());
        Assert.True(second.Has(HALL_STARTED + HallSandbox.BUILT_IN_INDEX), second.ToString());
    }

    [Fact]
    public void ReloadLua_mounts_a_changed_persisted_version_and_runs_main_again()
    {
        // This main runs first as 1.0.0 and persists 2.0.0 together with the current application
        // version, since a differing one would be discarded as an update. The reload waits for the
        // next frame, so main has returned before its environment is replaced.
        mSandbox.Package = mSandbox.BuildPackage("reload", ("main.lua", """
            local log = Quill.Logging.LogManager.GetLogger('Test')
            local config = Quill.AppConfigManager.Get(Quill.AppConfig)
            log:Info('[Test]main of ' .. config.res_version)
            if config.res_version == 'hall/1.0.0' then
                config.res_version = 'hall/2.0.0'
                config.version_name = Engine.Application.Version
                config:Save()
                Quill.CoroutineManager.ExecuteOnNextFrame(function() Quill.Bootstrap.Instance:ReloadLua() end)
            end
            """));
        mSandbox.StoreVersion("hall/2.0.0", TestMain("[Test]main of 2.0.0 after the reload"));

        var result = mSandbox.Start(30, "--log-level", "debug");

        result.InOrder(
            "[Test]main of hall/1.0.0",
            "[FileSystem]卸载索引：hall/1.0.0",
            "[FileSystem]挂载索引： hall/2.0.0",
            "[Test]main of 2.0.0 after the reload",
            "[LuaModule]开始释放LuaEnv#1");
        Assert.DoesNotContain(result.Log, e => e.Severity == 'E');
    }
}
