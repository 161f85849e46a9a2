using System.Numerics;

namespace Engine;

/// <summary>
/// A dynamic font: one face whose glyphs enter a <see cref="GlyphAtlas"/> on first use at each
/// size. The backend supplies the rasterizer; text drawing lays glyph quads into a batcher.
/// </summary>
public sealed class Font
{
    public Font(string name, IGlyphRasterizer rasterizer, int pageSize = 1024)
    {
        Name = name;
        Atlas = new GlyphAtlas(rasterizer, pageSize);
    }

    /// <summary>Makes the rasterizer of a font file loaded at run time (from a bundle); the platform backend sets it.</summary>
    public static Func<byte[], IGlyphRasterizer>? FileRasterizer { get; set; }

    public string Name { get; }

    /// <summary>A font over the face in a TrueType file, rasterized by <see cref="FileRasterizer"/>.</summary>
    public static Font FromFile(string name, byte[] face)
    {
        ArgumentNullException.ThrowIfNull(face);
        var rasterizer = FileRasterizer ?? throw new InvalidOperationException("no font rasterizer is installed to read font files");
        return new Font(name, rasterizer(face));
    }

    public GlyphAtlas Atlas { get; }

    public void RequestCharacters(string text, int size) => Atlas.Request(text, size);

    public int LineHeight(int size) => Atlas.LineHeight(size);

    /// <summary>Width in pixels of the widest line of the text at the size.</summary>
    public int MeasureWidth(string text, int size)
    {
        Atlas.Request(text, size);
        int widest = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                line = 0;
                continue;
            }
            if (rune.Value != '\r')
            {
                line += Atlas.Get(rune.Value, size).Advance;
                widest = Math.Max(widest, line);
            }
        }
        return widest;
    }

    /// <summary>
    /// Lays the text out from <paramref name="topLeft"/> (y up, lines going down) and adds one quad
    /// per visible glyph to the batcher; glyphs on one atlas page batch into one draw.
    /// </summary>
    public void Draw(DrawBatcher batcher, Material material, string text, int size, Vector2 topLeft, Color32 color, RectInt? clip = null)
    {
        ArgumentNullException.ThrowIfNull(batcher);
        ArgumentNullException.ThrowIfNull(text);
        var requested = false;
        var lineHeight = Atlas.LineHeight(size);
        var penX = topLeft.X;
        var lineTop = topLeft.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint == '\n')
            {
                penX = topLeft.X;
                lineTop -= lineHeight;
                continue;
            }
            if (codepoint == '\r')
            {
                continue;
            }
            if (!Atlas.TryGetCached(codepoint, size, out var glyph))
            {
                // One rasterizer call for every new glyph of the text, then a plain lookup per glyph.
                if (!requested)
                {
                    Atlas.Request(text, size);
                    requested = true;
                }
                glyph = Atlas.Get(codepoint, size);
            }
            if (glyph.Width > 0)
            {
                var x0 = penX + glyph.OffsetX;
                var y1 = lineTop - glyph.OffsetY;
                var x1 = x0 + glyph.Width;
                var y0 = y1 - glyph.Height;
                batcher.AddQuad(material, glyph.Page,
                    new BatchVertex(new Vector3(x0, y0, 0f), color, glyph.UVMin),
                    new BatchVertex(new Vector3(x0, y1, 0f), color, new Vector2(glyph.UVMin.X, glyph.UVMax.Y)),
                    new BatchVertex(new Vector3(x1, y1, 0f), color, glyph.UVMax),
                    new BatchVertex(new Vector3(x1, y0, 0f), color, new Vector2(glyph.UVMax.X, glyph.UVMin.Y)),
                    clip);
            }
            penX += glyph.Advance;
        }
    }
}
