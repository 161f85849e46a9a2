using Engine;
using Engine.Raylib;
using Engine.Raylib.Tests;

namespace Quill.Tests.Support;

/// <summary>
/// A host sandbox drawn in the shared hidden window, made and used on the window's thread. Disposing it
/// gives the process back its headless device and clipboard, so tests that run later off the window's
/// thread never reach the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly IClipboard mClipboard = Clipboard.Source;

    public WindowHost(HiddenWindow window)
    {
        Host = new HostSandbox();
        Device = new RaylibHost(window.Window, Host.Engine);
    }

    public HostSandbox Host { get; }

    public RaylibHost Device { get; }

    public void Dispose()
    {
        Host.Dispose();
        Clipboard.Source = mClipboard;
        Graphics.Device = new RecordingGraphicsDevice();
    }
}
