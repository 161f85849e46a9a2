/*
 * Installs the engine's debug console and registers options whose callbacks drive the given
 * HallScreen or log screen details.
 */
using Engine;
using Engine.UI;

namespace Quill.Desktop;

/// <summary>The in-app console (F1) with the demo's actions.</summary>
static class DemoConsole
{
    public static DebugConsole Install(HallScreen screen)
    {
        var console = DebugConsole.Install();
        DebugConsole.AddOption(new ConsoleOption("返回大厅", screen.ShowHall, "大厅"));
        // Open only switches pages and does not start a new game, so NewGame is called here first.
        DebugConsole.AddOption(new ConsoleOption("五子棋新局", () =>
        {
            screen.Board.NewGame();
            screen.Open(HallScreen.WUZIQI);
        }, "大厅"));
        DebugConsole.AddOption(new ConsoleOption("屏幕信息", () =>
            Debug.Log($"[Hall] Screen {Screen.Width}x{Screen.Height}, {Time.FrameCount} frames"), "诊断"));
        return console;
    }
}
