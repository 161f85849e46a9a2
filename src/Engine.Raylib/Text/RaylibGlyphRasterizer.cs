using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Rasterizes glyphs of a TrueType face with raylib's font loader (CPU only, no GPU). A pixel size
/// is the em size; raylib sizes by line box, so requests are scaled by the face's metrics. The
/// face bytes stay in native memory for the rasterizer's life; each call handles a whole list.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    byte* mData;
    readonly int mLength;
    readonly FontMetrics mMetrics;

    public RaylibGlyphRasterizer(ReadOnlySpan<byte> fontFile)
    {
        if (fontFile.IsEmpty)
        {
            throw new ArgumentException("empty font file", nameof(fontFile));
        }
        mMetrics = FontMetrics.Read(fontFile);
        mLength = fontFile.Length;
        mData = (byte*)NativeMemory.Alloc((nuint)mLength);
        fontFile.CopyTo(new Span<byte>(mData, mLength));
    }

    public static RaylibGlyphRasterizer FromFile(string path) => new(File.ReadAllBytes(path));

    public IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(mData is null, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        if (codepoints.IsEmpty)
        {
            return [];
        }
        GlyphInfo* glyphs;
        fixed (int* list = codepoints)
        {
            glyphs = RL.LoadFontData(mData, mLength, LineBox(pixelSize), list, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            throw new InvalidOperationException($"the font could not be read at size {pixelSize}");
        }
        var result = new GlyphBitmap[codepoints.Length];
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                var image = glyph.Image;
                var blank = image.Data is null || image.Width <= 0 || image.Height <= 0 || codepoints[i] == ' ';
                var coverage = blank ? [] : new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                result[i] = new GlyphBitmap(codepoints[i], blank ? 0 : image.Width, blank ? 0 : image.Height,
                    glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, coverage);
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    public int LineHeight(int pixelSize) =>
        (int)MathF.Round(pixelSize * (mMetrics.Ascender - mMetrics.Descender + mMetrics.LineGap) / (float)mMetrics.UnitsPerEm);

    /// <summary>The size raylib is asked for: the line box (ascender to descender) of an em of the pixel size.</summary>
    int LineBox(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize * mMetrics.LineBoxEm));

    public void Dispose()
    {
        if (mData is not null)
        {
            NativeMemory.Free(mData);
            mData = null;
        }
    }
}
