/*
 * Checks how AppConfigManager builds a configuration from three layers: class defaults, the
 * app.config in the package, and the persisted app.config, each overriding the one before. Every
 * test writes the files it needs into a new sandbox before the first Get, because Get caches its
 * result. Damage is treated differently by layer: a broken persisted file is logged and deleted,
 * while a broken packaged file makes Get throw. The rest covers Reset, the uncached loaders and
 * the exact text that Save writes.
 */
using System.Text.Json;
using Engine;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class AppConfigTests : IDisposable
{
    const string BUILT_IN = """{ "res_server": "http://cdn.example/hall", "login": "比赛", "game_id": 7, "res_version": "v1" }""";

    readonly ShellSandbox mSandbox = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mSandbox.Dispose();
    }

    string PersistedPath => mSandbox.PersistentFile("app.config");

    [Fact]
    public void WithoutAnyFile_GetGivesTheClassDefaults()
    {
        // The package needs some entry but no app.config, so that every value can come only from
        // the class.
        mSandbox.WritePackageText(("assets/other.txt", "x"));

        var config = AppConfigManager.Get<AppConfig>();

        Assert.Equal(301, config.game_id);
        Assert.Equal("经典", config.login);
        Assert.True(config.multithreaded);
        Assert.Null(config.res_version);
        Assert.Equal("", config.res_server);
        Assert.Same(config, AppConfigManager.Get<AppConfig>());
    }

    [Fact]
    public void PersistedMembers_ReplaceOnlyTheirFields()
    {
        mSandbox.WritePackageText(("assets/app.config", BUILT_IN));
        // Members absent here keep the packaged value, such as game_id 7, and those absent from
        // both files keep the class default, such as multithreaded. The unknown member has a
        // nested value to show that it is skipped as a whole.
        File.WriteAllText(PersistedPath, """{ "res_version": "v2", "no_such_member": [1, {"a": 2}] }""");

        var config = AppConfigManager.Get<AppConfig>();

        Assert.Equal("v2", config.res_version);
        Assert.Equal("http://cdn.example/hall", config.res_server);
        Assert.Equal("比赛", config.login);
        Assert.Equal(7, config.game_id);
        Assert.True(config.multithreaded);
    }

    /// <summary>
    /// The cases are text that ends too early, an array where an object is expected, a string for a
    /// number, and 3000000000, which is above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ \"res_version\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"game_id\": \"seven\" }")]
    [InlineData("{ \"game_id\": 3000000000 }")]
    public void MalformedPersistedFile_IsReportedDeletedAndTheBuiltInValuesServe(string broken)
    {
        mSandbox.WritePackageText(("assets/app.config", BUILT_IN));
        File.WriteAllText(PersistedPath, broken);

        var config = AppConfigManager.Get<AppConfig>();

        Assert.Equal("v1", config.res_version);
        Assert.Equal(7, config.game_id);
        Assert.False(File.Exists(PersistedPath));
        var error = Assert.Single(mConsole.Messages(LogType.Error), m => m.StartsWith("[AppConfigManager]AppConfig解析失败 exception=", StringComparison.Ordinal));
        // The logged error repeats the rejected text, which matters because the file itself has
        // been deleted by then.
        Assert.EndsWith("content=" + broken + " ", error);
    }

    [Fact]
    public void MalformedBuiltInFile_FailsGetWithAnErrorNamingTheFile()
    {
        mSandbox.WritePackageText(("assets/app.config", "{ broken"));

        var error = Assert.ThrowsAny<JsonException>(() => AppConfigManager.Get<AppConfig>());

        // The exception must name the file, since the parser's own message would not tell which
        // JSON was broken.
        Assert.Contains("app.config", error.Message);
    }

    [Fact]
    public void Reset_DeletesThePersistedCopyAndTheNextGetStartsFresh()
    {
        mSandbox.WritePackageText(("assets/app.config", BUILT_IN));
        File.WriteAllText(PersistedPath, """{ "res_version": "v9" }""");
        var before = AppConfigManager.Get<AppConfig>();

        // Reset removes both the file and the cached object, so the next Get falls back to the
        // packaged "v1". The object handed out earlier is left as it was and still reads "v9".
        AppConfigManager.Reset<AppConfig>();
        var after = AppConfigManager.Get<AppConfig>();

        Assert.NotSame(before, after);
        Assert.Equal("v9", before.res_version);
        Assert.Equal("v1", after.res_version);
        Assert.False(File.Exists(PersistedPath));
    }

    [Fact]
    public void LoadFromPersistent_IgnoresTheBuiltInCopy()
    {
        mSandbox.WritePackageText(("assets/app.config", BUILT_IN));
        // Each loader reads one layer only. With no persisted file the result is null, and once
        // there is one its missing members come from the class, so game_id is 301 and not the
        // packaged 7.
        Assert.Null(AppConfigManager.LoadFromPersistent<AppConfig>());
        File.WriteAllText(PersistedPath, """{ "res_version": "v3" }""");

        var persisted = AppConfigManager.LoadFromPersistent<AppConfig>()!;
        var builtIn = AppConfigManager.LoadFromStreamingAssets<AppConfig>()!;

        Assert.Equal("v3", persisted.res_version);
        Assert.Equal("", persisted.res_server);
        Assert.Equal(301, persisted.game_id);
        Assert.Equal("v1", builtIn.res_version);
        // This loader parses the file on each call and returns a new object, unlike Get.
        Assert.NotSame(persisted, AppConfigManager.LoadFromPersistent<AppConfig>());

        File.WriteAllText(PersistedPath, "{");
        // Broken text reaches the caller as an exception here, whereas Get handles it by itself.
        Assert.ThrowsAny<JsonException>(() => AppConfigManager.LoadFromPersistent<AppConfig>());
    }

    [Fact]
    public void Save_WritesEveryFieldInDeclarationOrderIndentedByFourSpaces()
    {
        mSandbox.WritePackageText(("assets/other.txt", "x"));
        var config = AppConfigManager.Get<AppConfig>();
        config.res_version = "v5";

        config.Save();

        var lines = File.ReadAllLines(PersistedPath);
        Assert.Equal("{", lines[0]);
        Assert.Equal("    \"debug_mode\": false,", lines[1]);
        Assert.Equal("    \"version_name\": \"\",", lines[2]);
        Assert.Contains("    \"login\": \"经典\",", lines);
        Assert.Equal("    \"footer\": \"\"", lines[^2]);
        // 26 fields with one line each plus the two braces make 28, so adding a field to AppConfig
        // means updating this number and the list below.
        Assert.Equal(28, lines.Length);
        // Splitting a line such as "debug_mode": false, at its quotes puts the name at index 1.
        // The range leaves out the braces.
        var names = lines[1..^1].Select(l => l.Trim().Split('"')[1]).ToArray();
        Assert.Equal(
            ["debug_mode", "version_name", "app_version", "build_config_type", "channel", "entry_server",
             "fix_shader_reference", "log_level", "login_server", "login", "multithreaded", "release", "res_server",
             "res_version", "sdk", "simulate_loading_delay", "simulate_runtime", "skip_splashscreen", "udid",
             "entry_game", "game_id", "simulate_review", "aid", "dlid", "sid", "footer"],
            names);

        // Only the cache is dropped and the file stays, so the next Get proves that the saved text
        // can be read back.
        AppConfigManager.ResetCache();
        var reread = AppConfigManager.Get<AppConfig>();
        Assert.Equal("v5", reread.res_version);
        Assert.Equal("", reread.version_name);
    }
}
