using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>A hidden 320x240 window with the raylib device, shared by the window tests of a collection.</summary>
public sealed class HiddenWindow : IDisposable
{
    public const int WIDTH = 320;
    public const int HEIGHT = 240;

    readonly WindowThread mThread = new();
    RaylibGraphicsDevice? mDevice;

    public HiddenWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        mThread.Run(() =>
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.HiddenWindow);
            RL.InitWindow(WIDTH, HEIGHT, "render tests");
            mDevice = new RaylibGraphicsDevice();
            Graphics.Device = mDevice;
        });
    }

    public RaylibGraphicsDevice Device => mDevice ?? throw new InvalidOperationException("no window");

    /// <summary>Runs work on the window's thread.</summary>
    public T Run<T>(Func<T> work) => mThread.Run(work);

    public void Run(Action work) => mThread.Run(work);

    /// <summary>Draws one frame with the given drawing and returns the finished picture (rows bottom up).</summary>
    public Picture Frame(Action<RaylibGraphicsDevice> draw) => Run(() =>
    {
        Picture? picture = null;
        Device.BeginFrame();
        Device.Clear(true, true, Background);
        draw(Device);
        Device.CaptureNextFrame((pixels, width, height) => picture = new Picture(pixels, width, height));
        Device.EndFrame();
        return picture!;
    });

    public static Color Background => new(0.1f, 0.1f, 0.2f, 1f);

    public void Dispose()
    {
        if (mDevice is not null)
        {
            mThread.Run(() =>
            {
                mDevice.Dispose();
                RL.CloseWindow();
            });
        }
        mThread.Dispose();
    }
}
