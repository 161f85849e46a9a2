using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.UI;

public sealed partial class TextGenerator
{
    bool mCharactersPending;
    bool mLinePending;
    Font? mMetricsFont;
    int mMetricsFontSize;
    float mMetricsScale;
    int mMetricsPixelSize;
    float mMetricsBox;
    // The atlas page the last pass drew from, with its number: pages are only ever added, so a number keeps its page.
    Texture2D? mPassPage;
    int mPassPageNumber;
    GlyphAtlas? mPassAtlas;

    /// <summary>
    /// Draws the common text in one pass: a single line that fits, with no tags or line breaks, in
    /// one size and an upright regular style, every glyph already in the atlas on one page. Each
    /// glyph is looked up once and its quad written straight into the mesh; a centred or
    /// right-aligned line is moved into place once its width is known. Anything else (and a text
    /// whose glyphs are new) returns false with nothing written, and takes the general path.
    /// </summary>
    bool TryPopulateSingleLine(string text, in TextGenerationSettings settings, VertexHelper vertexHelper)
    {
        var font = settings.Font;
        if (font is null || text.Length == 0 || settings.FontStyle != FontStyle.Normal || vertexHelper.CurrentVertCount + text.Length * 4 > Mesh.MAX_VERTICES)
        {
            return false;
        }
        var rect = RectOf(settings);
        var scale = Scale(settings);
        if (!ReferenceEquals(font, mMetricsFont) || settings.FontSize != mMetricsFontSize || scale != mMetricsScale)
        {
            // A text is drawn at the same size rebuild after rebuild: its size's metrics are kept.
            mMetricsFont = font;
            mMetricsFontSize = settings.FontSize;
            mMetricsScale = scale;
            mMetricsPixelSize = PixelSize(Math.Max(1, settings.FontSize), scale);
            mMetricsBox = font.LineHeight(mMetricsPixelSize) / scale;
        }
        var inverse = Inverse(scale);
        var pixelSize = mMetricsPixelSize;
        var box = mMetricsBox;
        if (!(box > 0f) || (settings.VerticalOverflow == VerticalWrapMode.Truncate && !(box <= rect.Height + 0.01f)))
        {
            return false;
        }
        var alignment = (int)settings.Alignment;
        var column = alignment % 3;
        var top = (alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - box) / 2f,
            _ => rect.YMin + box,
        };
        // With one size, glyphs hang from the line's top (the general path's line box less the size's height is 0).
        var lineTop = Snap(top, scale);
        // A left-aligned line starts where it is known before the pass; the others are moved after it.
        var origin = column == 0 ? Snap(rect.XMin, scale) : 0f;
        var limit = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X + 0.01f : float.PositiveInfinity;
        var richText = settings.RichText;
        if (font.Atlas.QuadsAtSize(pixelSize) is not { } blocks)
        {
            return false;
        }
        var color = QuadWriter.ColorLane(settings.Color);
        var quads = vertexHelper.BeginQuads(text.Length, out var start);
        // Room for a quad per character, and blocks of a table are all 256 long: the loop reads and writes without bounds checks.
        ref var firstVertex = ref MemoryMarshal.GetReference(quads);
        ref var firstBlock = ref MemoryMarshal.GetArrayDataReference(blocks);
        var page = 0;
        var pen = 0f;
        var width = 0f;
        var written = 0;
        for (var i = 0; i < text.Length; i++)
        {
            // The table holds neither line breaks nor surrogates: those, a tag and a glyph not cached take the general path.
            var c = text[i];
            if (Unsafe.Add(ref firstBlock, c / 256) is not { } block)
            {
                vertexHelper.EndQuads(start, 0);
                return false;
            }
            ref readonly var glyph = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(block), c % 256);
            if (glyph.PageNumber == 0 || (richText && glyph.OpensTag))
            {
                vertexHelper.EndQuads(start, 0);
                return false;
            }
            var advance = glyph.Advance * inverse;
            var blank = glyph.Blank;
            if (i > 0 && pen + advance > limit && !blank)
            {
                vertexHelper.EndQuads(start, 0);
                return false;
            }
            if (glyph.Width > 0f)
            {
                if (page != glyph.PageNumber)
                {
                    if (page != 0)
                    {
                        vertexHelper.EndQuads(start, 0);
                        return false;
                    }
                    page = glyph.PageNumber;
                }
                // The corners as every path places a glyph (see Corners).
                var x0 = pen + glyph.OffsetX * inverse;
                var x1 = x0 + glyph.Width * inverse;
                var y1 = lineTop - glyph.OffsetY * inverse;
                QuadWriter.Write(ref Unsafe.Add(ref firstVertex, written * 4 + 3), x0 + origin, y1 - glyph.Height * inverse, x1 + origin, y1, glyph.UVMin, glyph.UVMax, color);
                written++;
            }
            pen += advance;
            // Spaces at the end take no room in the line's width, as the general path measures it.
            if (!blank)
            {
                width = pen;
            }
        }
        if (column != 0)
        {
            origin = Snap(column == 1 ? rect.XMin + (rect.Width - width) / 2f : rect.XMax - width, scale);
            foreach (ref var vertex in quads[..(written * 4)])
            {
                vertex.Position.X += origin;
            }
        }
        vertexHelper.EndQuads(start, written);
        if (page != 0)
        {
            if (page != mPassPageNumber || !ReferenceEquals(mPassAtlas, font.Atlas))
            {
                mPassAtlas = font.Atlas;
                mPassPageNumber = page;
                mPassPage = font.Atlas.Pages[page - 1];
            }
            vertexHelper.SetSectionTexture(mPassPage);
        }
        // What the general path's layout would leave: its one line (kept in the lists when asked for),
        // the extents, and the characters and carets worked out on demand.
        mBuiltText = null;
        mPendingLine = new Line { Start = 0, End = text.Length, Width = width, Box = box, Pen = origin, Top = lineTop };
        mLinePending = true;
        VisibleCharacterCount = text.Length;
        RectExtents = Rect.MinMax(origin, top - box, origin + width, top);
        if (!ReferenceEquals(mText, text))
        {
            mText = text;
        }
        mVisibleLines = 1;
        mFirstCaret = new System.Numerics.Vector2(origin, lineTop);
        mCaretsDirty = true;
        mCharactersPending = true;
        return true;
    }

    /// <summary>Puts the line the single-line pass drew into the line lists.</summary>
    void KeepPendingLine()
    {
        if (mLinePending)
        {
            mLinePending = false;
            CollectionsMarshal.SetCount(mLines, 1);
            mLines[0] = mPendingLine;
            CollectionsMarshal.SetCount(mLineInfos, 1);
            mLineInfos[0] = new UILineInfo(0, mPendingLine.Box, mPendingLine.Top);
        }
    }

    /// <summary>
    /// Reads what the single-line pass drew into characters, as the general path's layout would (for
    /// the carets). The text is the last drawn; the metrics are still those it was drawn at.
    /// </summary>
    void ParsePending()
    {
        mCharactersPending = false;
        var settings = new TextGenerationSettings(mMetricsFont, mMetricsFontSize, FontStyle.Normal, 1f, false, TextAnchor.UpperLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, Color.White, default, default, mMetricsScale);
        Parse(mText, settings, mMetricsFont!, mMetricsScale);
    }
}
