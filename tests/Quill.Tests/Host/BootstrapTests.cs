/*
 * Runs the start-up component and the splash screen inside a sandboxed host whose frames advance
 * only when a test calls Step. Components are added to game objects, stepped for a chosen number
 * of frames, and then judged by their state and by the console messages captured on the way.
 * Bootstrap, the splash screen and the file system keep global state, so the class belongs to the
 * global state collection and Dispose clears the default file system.
 */
using Engine;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class BootstrapTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        Quill.FileSystems.FileSystem.Default = null!;
        mConsole.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// Counts its calls before throwing, so a test can tell a migration that failed from one that
    /// was never tried.
    /// </summary>
    sealed class FailingMigration : Bootstrap
    {
        public int Migrations { get; private set; }

        public override void OnMigrate(string? old, string current)
        {
            Migrations++;
            throw new InvalidOperationException("no room for the new layout");
        }
    }

    [Fact]
    public void A_failing_migration_is_logged_and_the_persisted_configuration_is_reset_all_the_same()
    {
        // The stored version differs from Application.Version, which is what triggers the
        // migration. The cache has to be dropped afterwards, or a configuration read earlier would
        // hide this file.
        File.WriteAllText(Quill.Utilities.PathUtility.GetPersistentDataPath("app.config"), "{\"version_name\":\"0.1.0\",\"log_level\":0}");
        AppConfigManager.ResetCache();
        var boot = new GameObject("boot").AddComponent<FailingMigration>();

        mHost.Step();
        mHost.Step();

        Assert.Same(boot, Bootstrap.Instance);
        Assert.Equal(1, boot.Migrations);
        var current = Application.Version;
        var errors = mConsole.Messages(LogType.Error).ToList();
        Assert.Contains(errors, m => m.StartsWith($"[Bootstrap]版本迁移 0.1.0 -> {current} 失败：no room for the new layout ", StringComparison.Ordinal));
        var info = mConsole.Messages(LogType.Log).ToList();
        Assert.True(info.IndexOf($"[Bootstrap]开始版本迁移 0.1.0 -> {current}") < info.IndexOf("[Bootstrap]app.config已重置"));
        Assert.Contains("[Bootstrap]app.config已重置", info);
        Assert.False(File.Exists(Quill.Utilities.PathUtility.GetPersistentDataPath("app.config")));
        // Nothing to mount or run here: the sequence ends with its last error and the failure on record.
        Assert.Contains(errors, m => m.StartsWith("[Bootstrap]修复Lua环境失败，彻底损坏：", StringComparison.Ordinal));
        Assert.NotNull(boot.LastError);
    }

    [Fact]
    public void The_splash_screen_is_found_in_its_scene_and_becomes_skippable_after_its_duration_or_when_marked()
    {
        // The scene's load callback creates the splash with a duration of 1 second, so no instance
        // exists until the host has stepped.
        SceneManager.Register(new SceneDescription(SplashScreen.SceneName, _ => new GameObject("splash").AddComponent<SplashScreen>().Duration = 1f));
        try
        {
            SplashScreen.Initialize();
            Assert.Null(SplashScreen.Instance);
            mHost.Step(1, 0.25f);
            var splash = SplashScreen.Instance;
            Assert.NotNull(splash);
            Assert.False(splash.IsSkippable);
            // Four steps of 0.25 s add up to exactly 1 second after the splash appeared, which is
            // not yet enough; the fifth makes it skippable.
            mHost.Step(4, 0.25f);
            Assert.False(splash.IsSkippable);
            mHost.Step(1, 0.25f);
            Assert.True(splash.IsSkippable);

            splash.Dispose();
            // Dispose clears Instance at once, but the scene itself is gone only after another
            // step.
            Assert.Null(SplashScreen.Instance);
            mHost.Step();
            Assert.Null(SceneManager.GetSceneByName(SplashScreen.SceneName));
        }
        finally
        {
            // The scene registry outlives the test, so the entry is removed even when an assertion
            // fails.
            SceneManager.Unregister(SplashScreen.SceneName);
        }
    }

    [Fact]
    public void MarkAsSkippable_makes_the_splash_skippable_at_once()
    {
        var splash = new GameObject("splash").AddComponent<SplashScreen>();
        // Ten seconds is far more than the single step takes, so only the explicit mark can
        // explain the change.
        splash.Duration = 10f;
        mHost.Step();
        Assert.False(splash.IsSkippable);
        splash.MarkAsSkippable();
        Assert.True(splash.IsSkippable);
    }
}
