using Engine;
using Engine.Raylib;

namespace Quill.Bench.Rendering;

/// <summary>A hidden window for rendering benchmarks; needs DISPLAY (an Xvfb server will do).</summary>
static class BenchWindow
{
    public static RaylibWindow Open(int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("Rendering benchmarks need a display: start Xvfb and set DISPLAY.");
        }
        var window = new RaylibWindow(new WindowOptions { Title = "bench", Width = width, Height = height, Resizable = false, Hidden = true });
        Graphics.Device = window.Device;
        return window;
    }
}
