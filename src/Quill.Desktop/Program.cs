using Engine;
using Engine.EventSystems;
using Engine.UI;
using Engine.Raylib;

namespace Quill.Desktop;

/// <summary>
/// Opens the hall window and runs the engine in it. Until the hall's bootstrap arrives it shows a
/// hall-like first screen built with the UI system (the list of games, a playable five-in-a-row
/// board against the engine) and the in-app console on F1. "--frames N" stops after N frames; "--screenshot FILE" saves the last one.
/// </summary>
static class Program
{
    const string LOG_FILE_NAME = "quill-hall.log";

    static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(CommandLine.USAGE);
            return 2;
        }
        options.Apply();
        using var logFile = new FileLogSink(Path.Combine(Application.TemporaryCachePath, LOG_FILE_NAME));
        Debug.AddSink(logFile);
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowOptions { Title = "Quill 游戏大厅", Width = 1280, Height = 720 });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"quill-hall: {e.Message}");
            return 1;
        }
        using (window)
        using (var engine = new EngineLoop())
        {
            var host = new RaylibHost(window, engine);
            Screen.TargetFrameRate = 60;
            Screen.SleepTimeout = SleepTimeout.NEVER_SLEEP;
            Text.DefaultFont = BuiltinFonts.Default;
            new GameObject("EventSystem").AddComponent<EventSystem>();
            DemoConsole.Install(HallScreen.Build());
            if (options.Frames is { } frames)
            {
                for (var frame = 1; frame <= frames && !window.CloseRequested; frame++)
                {
                    if (frame == frames && options.Screenshot is { } path)
                    {
                        window.Device.SaveScreenshot(path);
                    }
                    host.Step(1f / 60f);
                }
            }
            else
            {
                host.Run();
            }
        }
        return 0;
    }
}
