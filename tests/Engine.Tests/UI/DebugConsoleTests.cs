/*
 * Drives the debug console through simulated keys, touches and clicks, then reads the panel it
 * builds in the scene. Each test gets a fresh instance of the class, whose field initialisers
 * create the UI fixture before installing the console. Input takes effect only when the fixture
 * steps, so tests change input, step, then assert. Options and the default font are static, so
 * Dispose clears them before the fixture goes.
 */
using System.Numerics;
using Engine.Tests.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DebugConsoleTests : IDisposable
{
    readonly UIFixture mUI = new();
    readonly DebugConsole mConsole = DebugConsole.Install();
    readonly List<string> mRan = [];

    public DebugConsoleTests() => Text.DefaultFont = TestFonts.Box;

    public void Dispose()
    {
        DebugConsole.RemoveOption("重新加载");
        DebugConsole.RemoveOption("broken");
        Text.DefaultFont = null;
        mUI.Dispose();
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so a second call registers as a new press
    /// and can close the panel.
    /// </summary>
    void Press(KeyCode key)
    {
        mUI.Input.Hold(key, true);
        mUI.Step();
        mUI.Input.Hold(key, false);
        mUI.Step();
    }

    GameObject Panel => GameObject.Find("DebugConsolePanel")!;

    Text Lines => Panel.GetComponentsInChildren<Text>().Single(t => t.Name == "Lines");

    [Fact]
    public void Its_key_opens_the_panel_over_everything_with_the_latest_log_lines_and_closes_it_again()
    {
        Debug.LogWarning("金币不足");
        Press(KeyCode.F1);

        Assert.True(mConsole.IsOpen);
        Assert.EndsWith("[Warning] 金币不足", Lines.Content);
        var canvas = Panel.GetComponentInChildren<Canvas>()!;
        Assert.Equal(short.MaxValue, canvas.SortingOrder);

        // The message has two lines, yet the panel is expected to end with the first, so the stack
        // trace stays out of the list.
        Debug.LogError("连接断开\n   at Stack.Trace()");
        mUI.Step();
        Assert.EndsWith("[Warning] 金币不足\n[Error] 连接断开", Lines.Content);

        Press(KeyCode.F1);
        Assert.False(mConsole.IsOpen);
    }

    [Fact]
    public void A_four_finger_tap_opens_it()
    {
        mUI.Input.SetTouches(
            new Touch(0, new Vector2(10, 10), Vector2.Zero, TouchPhase.Stationary),
            new Touch(1, new Vector2(20, 10), Vector2.Zero, TouchPhase.Stationary),
            new Touch(2, new Vector2(30, 10), Vector2.Zero, TouchPhase.Stationary),
            new Touch(3, new Vector2(40, 10), Vector2.Zero, TouchPhase.Began));
        mUI.Step();
        mUI.Input.SetTouches();
        mUI.Step();

        Assert.True(mConsole.IsOpen);
    }

    [Fact]
    public void Options_are_listed_as_buttons_that_run_their_action_and_removed_ones_go_away()
    {
        DebugConsole.AddOption("重新加载", () => mRan.Add("reload"));
        // Added second but expected first in the list, and shown with its group as "dev/broken".
        DebugConsole.AddOption(new ConsoleOption("broken", () => throw new InvalidOperationException("bad action"), "dev", -1));
        using var log = new CapturedLog();
        Press(KeyCode.F1);

        Assert.Equal(["dev/broken", "重新加载"], DebugConsole.Options.Select(o => o.ToString()));
        var reload = Panel.GetComponentsInChildren<Button>().Single(b => b.Name == "重新加载");
        var corners = reload.RectTransform.GetWorldCorners();
        // Corners 0 and 2 are diagonal opposites, so their average is the button's centre.
        mUI.Click((new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2f);
        var broken = Panel.GetComponentsInChildren<Button>().Single(b => b.Name == "dev/broken");
        // An exception escaping the action would fail the test here; it has to end up as an error
        // log entry instead.
        broken.onClick.Invoke();

        Assert.Equal(["reload"], mRan);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("[DebugConsole]") && e.Message.Contains("bad action"));

        Assert.True(DebugConsole.RemoveOption("重新加载"));
        mUI.Step(2);
        Assert.DoesNotContain(Panel.GetComponentsInChildren<Button>(), b => b.Name == "重新加载");
    }
}
