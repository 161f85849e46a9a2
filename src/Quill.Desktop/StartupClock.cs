using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace Quill.Desktop;

/// <summary>
/// Where the first frame's time goes: the font (opening the face and rasterizing glyphs) and the
/// start-up sequence (from the first scene's starts to the end of the frame's updates, which holds
/// the script environment's creation and its "main"). Logged once, when the first frame is shown.
/// </summary>
sealed class StartupClock : Behaviour
{
    static long mFontTicks;
    static long mBootStart;
    static long mBootTicks;

    public static void AddFontTime(long ticks) => Interlocked.Add(ref mFontTicks, ticks);

    /// <summary>The shipped font, opened with its time and its rasterizing counted.</summary>
    public static Font OpenFont()
    {
        var start = Stopwatch.GetTimestamp();
        var face = RaylibGlyphRasterizer.FromFile(BuiltinFonts.ChineseFontPath);
        AddFontTime(Stopwatch.GetTimestamp() - start);
        return new Font("Noto Sans SC", new TimedGlyphRasterizer(face));
    }

    /// <summary>The first scene's first component: its start comes before the boot component's.</summary>
    protected override void Start() => mBootStart = Stopwatch.GetTimestamp();

    protected override void LateUpdate()
    {
        if (mBootTicks == 0 && mBootStart != 0)
        {
            mBootTicks = Stopwatch.GetTimestamp() - mBootStart;
        }
    }

    /// <summary>Logs the split once the first frame is on screen.</summary>
    public static void FirstFramePresented()
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Engine.Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[Desktop]首帧已显示：进程启动后{0:F0}ms，其中字体{1:F0}ms，启动流程{2:F0}ms",
            sinceStart.TotalMilliseconds, Stopwatch.GetElapsedTime(0, mFontTicks).TotalMilliseconds,
            Stopwatch.GetElapsedTime(0, mBootTicks).TotalMilliseconds));
    }
}
