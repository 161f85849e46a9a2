namespace Engine.Raylib.Tests;

/// <summary>A hidden 320x240 window with the raylib device, shared by the window tests.</summary>
public sealed class HiddenWindow : IDisposable
{
    public const int WIDTH = 320;
    public const int HEIGHT = 240;

    readonly WindowThread mThread = new();
    RaylibWindow? mWindow;

    public HiddenWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        mThread.Run(() =>
        {
            mWindow = new RaylibWindow(new WindowOptions { Title = "render tests", Width = WIDTH, Height = HEIGHT, Resizable = false, Hidden = true });
            Graphics.Device = mWindow.Device;
        });
    }

    public RaylibWindow Window => mWindow ?? throw new InvalidOperationException("No window: the display is missing.");

    public RaylibGraphicsDevice Device => Window.Device;

    public static Color Background => new(0.1f, 0.1f, 0.2f, 1f);

    /// <summary>Runs work on the window's thread.</summary>
    public T Run<T>(Func<T> work) => mThread.Run(work);

    public void Run(Action work) => mThread.Run(work);

    /// <summary>Draws one frame with the given drawing and returns the finished picture (rows bottom up).</summary>
    public Picture Frame(Action<RaylibGraphicsDevice> draw) => Run(() =>
    {
        Device.BeginFrame();
        Device.Clear(true, true, Background);
        draw(Device);
        var picture = CaptureNext();
        Device.EndFrame();
        return picture();
    });

    /// <summary>Asks for the next finished frame; the returned function gives it once the frame has ended.</summary>
    public Func<Picture> CaptureNext()
    {
        Picture? picture = null;
        Device.CaptureNextFrame((pixels, width, height) => picture = new Picture(pixels, width, height));
        return () => picture ?? throw new InvalidOperationException("no frame was finished");
    }

    public void Dispose()
    {
        if (mWindow is not null)
        {
            mThread.Run(mWindow.Dispose);
        }
        mThread.Dispose();
    }
}
