using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opens raylib's GLFW window, applies the screen settings the program makes
/// (target frame rate, sleep time-out) and reports size changes. One window per process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    readonly KeepAwake mKeepAwake = new();
    int mAppliedFrameRate = int.MinValue;

    public RaylibWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (RL.IsWindowReady())
        {
            throw new InvalidOperationException("A window is already open.");
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display: set DISPLAY (for example to an Xvfb server) to open a window.");
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        // ESC belongs to the program (back navigation), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        Title = options.Title;
        Device = new RaylibGraphicsDevice();
        Screen.SetSize(RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    public RaylibGraphicsDevice Device { get; }

    public string Title { get; private set; }

    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public bool IsFullscreen => RL.IsWindowFullscreen();

    public void SetTitle(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        RL.SetWindowTitle(title);
        Title = title;
    }

    public void SetSize(int width, int height) => RL.SetWindowSize(width, height);

    public void ToggleFullscreen() => RL.ToggleFullscreen();

    public static string Clipboard
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }

    /// <summary>
    /// Brings the window in line with the screen settings before a frame: frame rate, keep-awake
    /// and the size the engine sees.
    /// </summary>
    public void SyncScreen(double now)
    {
        if (Screen.TargetFrameRate != mAppliedFrameRate)
        {
            mAppliedFrameRate = Screen.TargetFrameRate;
            RL.SetTargetFPS(Math.Max(0, mAppliedFrameRate));
        }
        if (Screen.SleepTimeout == SleepTimeout.NEVER_SLEEP)
        {
            mKeepAwake.Tick(now);
        }
        var width = RL.GetRenderWidth();
        var height = RL.GetRenderHeight();
        if (width != Screen.Width || height != Screen.Height)
        {
            Screen.SetSize(width, height);
        }
    }

    public void Dispose()
    {
        if (!RL.IsWindowReady())
        {
            return;
        }
        Device.Dispose();
        mKeepAwake.Dispose();
        RL.CloseWindow();
    }
}
