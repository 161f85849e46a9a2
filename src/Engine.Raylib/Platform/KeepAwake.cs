using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the X11 screen saver from starting while the program asks for it, by resetting the
/// saver's idle timer now and then. Without X11 (no library, no display) it does nothing.
/// </summary>
internal sealed partial class KeepAwake : IDisposable
{
    const double INTERVAL_SECONDS = 30;

    nint mDisplay;
    bool mUnavailable;
    double mLastReset = double.NegativeInfinity;

    /// <summary>Called every frame; resets the idle timer when due.</summary>
    public void Tick(double now)
    {
        if (mUnavailable || now - mLastReset < INTERVAL_SECONDS)
        {
            return;
        }
        mLastReset = now;
        try
        {
            if (mDisplay == 0)
            {
                mDisplay = XOpenDisplay(0);
                if (mDisplay == 0)
                {
                    mUnavailable = true;
                    return;
                }
            }
            XResetScreenSaver(mDisplay);
            XFlush(mDisplay);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            mUnavailable = true;
        }
    }

    public void Dispose()
    {
        if (mDisplay != 0)
        {
            XCloseDisplay(mDisplay);
            mDisplay = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
