namespace Engine;

/// <summary>Turns codepoints of one font face into coverage bitmaps; the platform backend supplies it.</summary>
public interface IGlyphRasterizer
{
    /// <summary>Rasterizes every codepoint at the pixel size, in order; one bitmap per codepoint.</summary>
    IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize);

    /// <summary>Distance between baselines of consecutive lines at the pixel size.</summary>
    int LineHeight(int pixelSize);
}
