using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs an engine loop in the window: the raylib device renders, the window's input feeds the
/// engine, sound plays on raylib's audio device (silent without sound hardware), and each frame's
/// length is the real time since the last one (the window paces frames at the target frame rate).
/// Stops when the window is closed or the application quits.
/// </summary>
public sealed class RaylibHost
{
    readonly RaylibWindow mWindow;
    readonly EngineLoop mEngine;
    readonly Stopwatch mClock = new();
    bool mFocused = true;

    public RaylibHost(RaylibWindow window, EngineLoop engine)
    {
        mWindow = window ?? throw new ArgumentNullException(nameof(window));
        mEngine = engine ?? throw new ArgumentNullException(nameof(engine));
        Input = new RaylibInput();
        Graphics.Device = window.Device;
        engine.RenderPipeline = new RenderPipeline();
        engine.InputSource = Input;
        Clipboard.Source = new RaylibClipboard();
        Engine.UI.Text.DefaultFont ??= BuiltinFonts.Default;
        Font.FileRasterizer ??= face => new RaylibGlyphRasterizer(face);
        if (AudioSettings.Installed is null)
        {
            if (RaylibAudioDevice.TryOpen() is { } audio)
            {
                AudioSettings.Device = audio;
            }
            else
            {
                AudioSettings.GoSilent("the sound hardware could not be opened");
            }
        }
    }

    public RaylibInput Input { get; }

    /// <summary>Runs one frame of the given length.</summary>
    public void Step(float deltaTime)
    {
        mWindow.SyncScreen(mClock.Elapsed.TotalSeconds);
        var focused = RL.IsWindowFocused();
        if (focused != mFocused)
        {
            mFocused = focused;
            Application.SetFocus(focused);
        }
        mEngine.Step(deltaTime);
    }

    /// <summary>Runs frames until the window closes or the application quits.</summary>
    public void Run()
    {
        mClock.Start();
        var last = mClock.Elapsed;
        while (!Application.IsQuitting)
        {
            if (mWindow.CloseRequested)
            {
                Application.Quit();
                break;
            }
            var now = mClock.Elapsed;
            Step((float)(now - last).TotalSeconds);
            last = now;
        }
    }
}
