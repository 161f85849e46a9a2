/*
 * Wraps another rasterizer and adds the elapsed time of each Rasterize call to StartupClock's font
 * total, which OpenFont also feeds; LineHeight passes straight through, untimed.
 */
using System.Diagnostics;
using Engine;

namespace Quill.Desktop;

/// <summary>The font's rasterizer with its time counted on the start-up clock.</summary>
sealed class TimedGlyphRasterizer(IGlyphRasterizer inner) : IGlyphRasterizer
{
    public IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        var start = Stopwatch.GetTimestamp();
        var bitmaps = inner.Rasterize(codepoints, pixelSize);
        StartupClock.AddFontTime(Stopwatch.GetTimestamp() - start);
        return bitmaps;
    }

    public int LineHeight(int pixelSize) => inner.LineHeight(pixelSize);
}
