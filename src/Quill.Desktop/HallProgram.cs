using System.Reflection;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Quill.Desktop;

/// <summary>
/// One run of the hall: the engine in a window (or headless), the hall's scenes, the load-time
/// initializers of the shell, and the frame loop.
/// </summary>
sealed class HallProgram : IDisposable
{
    public const string WINDOW_TITLE = "Quill 游戏大厅";
    const float FRAME = 1f / 60f;

    readonly EngineLoop mEngine;
    readonly RaylibHost? mHost;
    bool mFirstFrameShown;
    string? mGameToOpen;

    /// <param name="window">The window to draw in, or null for the headless graphics device.</param>
    /// <param name="font">The text font when already open, else the shipped one is opened now.</param>
    public HallProgram(CommandLine options, RaylibWindow? window, Font? font = null)
    {
        Window = window;
        mGameToOpen = options.Game;
        options.ApplyLogLevel();
        Text.DefaultFont = font ?? StartupClock.OpenFont();
        mEngine = new EngineLoop();
        if (window is null)
        {
            Graphics.Device = new RecordingGraphicsDevice();
            mEngine.RenderPipeline = new RenderPipeline();
            Screen.SetSize(options.Width, options.Height);
        }
        else
        {
            mHost = new RaylibHost(window, mEngine);
        }
        Screen.SetSafeArea(options.SafeArea);
        HallResources.Register();
        HallScenes.LuaDirectory = options.LuaDirectory;
        HallScenes.Register();
        mEngine.AddInitializers(typeof(QuillEngine).Assembly);
        mEngine.AddInitializers(Assembly.GetExecutingAssembly());
        SceneManager.LoadScene(HallScenes.FIRST_SCENE);
    }

    public RaylibWindow? Window { get; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (mHost is not null)
        {
            mHost.Step(FRAME);
        }
        else
        {
            mEngine.Step(FRAME);
        }
        if (!mFirstFrameShown)
        {
            mFirstFrameShown = true;
            StartupClock.FirstFramePresented();
        }
        OpenGameOnce();
    }

    /// <summary>Clicks the hall's card of the game the command line names, once the hall shows it.</summary>
    void OpenGameOnce()
    {
        if (mGameToOpen is not null && GameObject.Find(mGameToOpen)?.GetComponent<Button>() is { } card)
        {
            mGameToOpen = null;
            card.onClick.Invoke();
        }
    }

    /// <summary>
    /// Runs the program as the command line asks and returns its exit code. <paramref name="installPlatform"/>
    /// runs once the window is open, before the hall: it is the first code of the main thread that needs the
    /// shell's assembly, which meanwhile loads on a worker thread.
    /// </summary>
    public static int Run(CommandLine options, StartupPreload preload, Action installPlatform)
    {
        RaylibWindow? window = null;
        if (!options.Headless)
        {
            try
            {
                window = new RaylibWindow(new WindowOptions { Title = WINDOW_TITLE, Width = options.Width, Height = options.Height });
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"quill-hall: {e.Message}");
                return 1;
            }
        }
        using (window)
        {
            installPlatform();
            using var program = new HallProgram(options, window, preload.Wait());
            return options.Frames is { } frames ? program.RunFrames(frames, options.Screenshot) : program.RunUntilQuit();
        }
    }

    int RunFrames(int frames, string? screenshot)
    {
        Func<Exception?>? capture = null;
        for (var frame = 1; frame <= frames && !Application.IsQuitting && Window?.CloseRequested != true; frame++)
        {
            if (frame == frames && screenshot is not null && Window is not null)
            {
                capture = Capture(Window, screenshot);
            }
            Step();
        }
        if (capture?.Invoke() is { } error)
        {
            Console.Error.WriteLine($"quill-hall: cannot write the screenshot {screenshot}: {error.Message}");
            return 1;
        }
        return 0;
    }

    int RunUntilQuit()
    {
        if (mHost is not null)
        {
            mHost.Run();
            return 0;
        }
        // Headless: paced like the window, so a server-like run does not spin a core.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Application.IsQuitting)
        {
            Step();
            var wait = TimeSpan.FromSeconds(Time.FrameCount * FRAME) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
        return 0;
    }

    /// <summary>Asks for the next frame's picture as a PNG file; the returned function tells whether writing it failed.</summary>
    static Func<Exception?> Capture(RaylibWindow window, string path)
    {
        Exception? error = null;
        var written = false;
        window.Device.CaptureNextFrame((pixels, width, height) =>
        {
            try
            {
                File.WriteAllBytes(path, ImageCodec.EncodePng(width, height, pixels));
                written = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
            }
        });
        return () => error ?? (written ? null : new InvalidOperationException("no frame was drawn"));
    }

    public void Dispose()
    {
        mEngine.Dispose();
        Text.DefaultFont = null;
    }
}
