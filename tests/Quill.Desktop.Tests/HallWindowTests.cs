/*
 * Runs the hall on sandboxed content and judges it by its log lines and live objects. Each test
 * arranges the sandbox, builds the hall on it and steps frames to let input and screen changes
 * take effect. The display tests do their work inside the shared window's Run and carry plain
 * values out for the assertions, while the others pass no window and call the reload or the
 * button's event directly. A stored version takes over once the app config names it and a reload
 * follows.
 */
using Engine;
using Engine.Raylib.Tests;
using Engine.UI;

namespace Quill.Desktop.Tests;

/// <summary>The hall in a real window: its first screen, a click on a game by injected input, the reload and the retry.</summary>
[Collection(WindowCollection.NAME)]
public sealed class HallWindowTests(HiddenWindow window) : IDisposable
{
    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    [DisplayFact]
    public void A_click_on_a_game_logs_its_choice_and_the_reload_button_mounts_a_changed_version()
    {
        // Storing the version does not select it: the hall below still starts on the content the
        // config names at that point.
        mSandbox.StoreVersion("hall/2.0.0", ("main.lua", "Quill.Logging.LogManager.GetLogger('Test'):Info('[Test]main of 2.0.0')"));
        var lines = window.Run(() =>
        {
            using var hall = new InProcessHall(mSandbox, window.Window);
            hall.Step(2);
            WindowInput.Click(hall, "mahjong");
            WindowInput.Click(hall, "GameBack");
            // The config must name 2.0.0 before the Reload click, since the reload picks its
            // version from there.
            mSandbox.PersistAppConfig("hall/2.0.0");
            WindowInput.Click(hall, "Reload");
            hall.Step(2);
            return hall.Lines;
        });

        Assert.Contains("[Hall]选择游戏：麻将", lines);
        var reload = lines.ToList().IndexOf("[Hall]重新加载脚本");
        // IndexOf gives -1 for a missing line, so this also proves the reload was logged; the
        // whole log becomes the failure message.
        Assert.True(reload > 0, string.Join('\n', lines));
        // Skipping to the reload line rules out a run of the new main.lua before the button was
        // clicked.
        Assert.Contains("[Test]main of 2.0.0", lines.Skip(reload));
    }

    [DisplayFact]
    public void A_pressed_card_shrinks_under_the_pointer_and_comes_back_when_the_press_leaves_it()
    {
        var scales = window.Run(() =>
        {
            using var hall = new InProcessHall(mSandbox, window.Window);
            hall.Step(2);
            var card = GameObject.Find("weiqi")!.Transform;
            var centre = WindowInput.Centre(card);
            Engine.Raylib.InputAutomation.MoveMouse(centre.X, centre.Y);
            hall.Step();
            Engine.Raylib.InputAutomation.SetMouseButton(0, true);
            hall.Step();
            var pressed = card.LocalScale.X;
            // Only Y changes, which takes the held pointer off the card; the release then lands
            // elsewhere and must not count as a choice.
            Engine.Raylib.InputAutomation.MoveMouse(centre.X, 700);
            hall.Step();
            Engine.Raylib.InputAutomation.SetMouseButton(0, false);
            hall.Step();
            return (pressed, released: card.LocalScale.X, hall.Lines);
        });

        Assert.Equal(0.95f, scales.pressed, 3);
        Assert.Equal(1f, scales.released, 3);
        Assert.DoesNotContain("[Hall]选择游戏：围棋", scales.Lines);
    }

    [Fact]
    public void A_reload_onto_a_version_with_a_changed_screen_bundle_loads_the_new_screen()
    {
        const string MAIN = """
            local L = Quill.Loaders
            local loader = L.AssetLoaderPool.Get(L.AssetLoader, "hall:screen:GameObject")
            loader:Start()
            local title = loader.Result.Transform:Find("Title"):GetComponent(Engine.UI.Text).Content
            Quill.Logging.LogManager.GetLogger("Test"):Info("[Test]screen title " .. title)
            """;
        const string SCREEN = """
            { "prefab": { "name": "HallScreen", "rect": {}, "children": [
              { "name": "Title", "rect": {}, "components": [ { "$type": "Text", "Content": "新版大厅" } ] } ] } }
            """;
        mSandbox.StoreVersion("hall/2.0.0", ("main.lua", MAIN), ("bundles/hall/screen.prefab.json", SCREEN));
        using var hall = new InProcessHall(mSandbox, null);
        hall.Step(2);
        // Proves the first version's card is there, so that its absence at the end means the
        // reload removed the old screen.
        Assert.NotNull(GameObject.Find("xiangqi"));

        mSandbox.PersistAppConfig("hall/2.0.0");
        Quill.Bootstrap.Instance!.ReloadLua();
        hall.Step(2);

        Assert.Contains("[Test]screen title 新版大厅", hall.Lines);
        Assert.Null(GameObject.Find("xiangqi"));
    }

    [Fact]
    public void The_retry_button_starts_the_hall_once_the_fault_is_gone()
    {
        // A plain file occupies the data directory's path, so the directory can't be created or
        // written. It has to be in place before the hall starts.
        mSandbox.DataDirectory = Path.Combine(mSandbox.Root, "data-file");
        File.WriteAllText(mSandbox.DataDirectory, "not a directory");
        using var hall = new InProcessHall(mSandbox, null);
        hall.Step(2);
        var screen = GameObject.Find("StartupError")!.GetComponent<StartupErrorScreen>()!;
        Assert.True(screen.IsShown);
        Assert.Contains("数据目录无法写入：" + mSandbox.DataDirectory, screen.Message, StringComparison.Ordinal);

        // Removing the file clears the cause, and the same hall instance then starts through
        // Retry.
        File.Delete(mSandbox.DataDirectory);
        GameObject.Find("Retry")!.GetComponent<Button>()!.onClick.Invoke();
        hall.Step(2);

        Assert.False(screen.IsShown);
        Assert.Null(Quill.Bootstrap.Instance!.LastError);
        Assert.Contains(hall.Lines, l => l.StartsWith("[Hall]大厅已启动，内容版本：hall/1.0.0", StringComparison.Ordinal));
    }
}
