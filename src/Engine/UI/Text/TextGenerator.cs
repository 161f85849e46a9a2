using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Engine.UI;

/// <summary>What a text is laid out with.</summary>
public record struct TextGenerationSettings(
    Font? Font,
    int FontSize,
    FontStyle FontStyle,
    float LineSpacing,
    bool RichText,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    Color Color,
    Vector2 Extents,
    Vector2 Pivot,
    float ScaleFactor);

/// <summary>Where one character of the source string sits: the caret position before it (x, line top) and its advance.</summary>
public readonly record struct UICharInfo(Vector2 CursorPosition, float CharWidth);

/// <summary>One laid-out line: the source index of its first character, its height and the y of its top.</summary>
public readonly record struct UILineInfo(int StartCharIndex, float Height, float TopY);

/// <summary>
/// Lays text out in a rectangle and makes its glyph quads: rich text tags turned into runs of
/// colour, size, bold and italic; lines broken at the width by <see cref="LineBreakRules"/>;
/// lines that do not fit dropped when truncating; lines aligned; glyphs rasterized at the size
/// they show (the font size times the canvas scale) and placed on whole pixels, so text is crisp.
/// </summary>
public sealed partial class TextGenerator
{
    struct Character
    {
        public int Codepoint;
        public int SourceIndex;
        public int SourceLength;
        public int PixelSize;
        public Color32 Color;
        public bool Bold;
        public bool Italic;
        public Glyph? Glyph;
        public float Advance;
    }

    struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Box;
        public float Pen;
        public float Top;
    }

    readonly List<Character> mCharacters = [];
    readonly List<Line> mLines = [];
    readonly List<UICharInfo> mCharInfos = [];
    readonly List<bool> mCaretSet = [];
    readonly List<UILineInfo> mLineInfos = [];
    readonly List<(Texture2D Page, List<BatchVertex> Vertices)> mPages = [];
    readonly StringBuilder mVisible = new();
    readonly List<int> mSizes = [];
    readonly List<int> mLineHeights = [];
    readonly Stack<Color32> mColors = new();
    readonly Stack<int> mSizeStack = new();
    Texture2D? mSinglePage;
    GlyphAtlas? mBuiltAtlas;
    int mBuiltGlyphCount = -1;
    bool mManyPages;
    // What every mesh build of a line writes, declared in one run so that it lies in few cache lines (the
    // runtime places references, then numbers, then structures, each in the order declared; the
    // single-line pass's own state follows): a screen's texts are rebuilt one after the other.
    string mText = string.Empty;
    string? mBuiltText;
    int mVisibleLines;
    bool mCaretsDirty;
    Vector2 mFirstCaret;
    Rect mRectExtents;
    Line mPendingLine;
    TextGenerationSettings mBuiltSettings;

    /// <summary>Caret positions, one per character of the source string and one past its end.</summary>
    public IReadOnlyList<UICharInfo> Characters
    {
        get
        {
            // Only editing controls ask for carets, so they are worked out on demand rather than with every mesh.
            if (mCaretsDirty)
            {
                BuildCarets();
            }
            return mCharInfos;
        }
    }

    public IReadOnlyList<UILineInfo> Lines
    {
        get
        {
            KeepPendingLine();
            return mLineInfos;
        }
    }

    /// <summary>Lines laid out (before truncation).</summary>
    public int LineCount
    {
        get
        {
            KeepPendingLine();
            return mLines.Count;
        }
    }

    /// <summary>Characters of the source drawn after truncation.</summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>The bounds of the laid-out lines in local units.</summary>
    public Rect RectExtents
    {
        get => mRectExtents;
        private set => mRectExtents = value;
    }

    /// <summary>Width of the widest line, unwrapped.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        var unwrapped = settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow };
        Layout(text, unwrapped);
        var widest = 0f;
        foreach (var line in mLines)
        {
            widest = Math.Max(widest, line.Width);
        }
        return widest;
    }

    /// <summary>Height of all lines, wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        Layout(text, settings with { VerticalOverflow = VerticalWrapMode.Overflow });
        return TotalHeight(mLines.Count, settings.LineSpacing);
    }

    /// <summary>Lays out the text in a rectangle of the settings' extents whose pivot is at the origin, and adds its quads.</summary>
    public void Populate(string text, in TextGenerationSettings settings, VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        if (TryPopulateSingleLine(text, settings, vertexHelper))
        {
            return;
        }
        var rect = RectOf(settings);
        // A graphic rebuilt for a move or a sibling's change lays out the same text again: the last
        // layout holds as long as the glyphs it looked up are the same (the atlas only grows), and
        // its quads are written again from it (keeping a copy of them would cost every rebuild one more copy).
        var atlas = settings.Font?.Atlas;
        if (mBuiltText is not null && string.Equals(mBuiltText, text, StringComparison.Ordinal) && SameSettings(mBuiltSettings, settings)
            && ReferenceEquals(mBuiltAtlas, atlas) && mBuiltGlyphCount == (atlas?.GlyphCount ?? 0))
        {
            Emit(text, settings, rect, vertexHelper);
            return;
        }
        // This layout's carets replace the last mesh's: nobody can ask for those any more.
        mCaretsDirty = false;
        mCharactersPending = false;
        mLinePending = false;
        Layout(text, settings);
        Emit(text, settings, rect, vertexHelper);
        mBuiltText = text;
        mBuiltSettings = settings;
        mBuiltAtlas = atlas;
        mBuiltGlyphCount = atlas?.GlyphCount ?? 0;
    }

    /// <summary>Whether two settings lay out alike: the same font by reference, the same values otherwise.</summary>
    static bool SameSettings(in TextGenerationSettings a, in TextGenerationSettings b) =>
        ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.Color == b.Color && a.Extents == b.Extents && a.Pivot == b.Pivot
        && a.FontStyle == b.FontStyle && a.LineSpacing == b.LineSpacing && a.RichText == b.RichText && a.Alignment == b.Alignment
        && a.HorizontalOverflow == b.HorizontalOverflow && a.VerticalOverflow == b.VerticalOverflow && a.ScaleFactor == b.ScaleFactor;

    void Layout(string text, in TextGenerationSettings settings)
    {
        mBuiltText = null;
        KeepPendingLine();
        // A size query must not overwrite the layout that the last mesh's carets still come from.
        if (mCaretsDirty)
        {
            BuildCarets();
        }
        mLines.Clear();
        if (settings.Font is null || string.IsNullOrEmpty(text))
        {
            mCharacters.Clear();
            return;
        }
        var scale = Scale(settings);
        Parse(text, settings, settings.Font, scale);
        BreakLines(settings, scale);
    }

    /// <summary>The rectangle laid out in: the settings' extents with their pivot at the origin.</summary>
    static Rect RectOf(in TextGenerationSettings settings) =>
        new(-settings.Pivot.X * settings.Extents.X, -settings.Pivot.Y * settings.Extents.Y, settings.Extents.X, settings.Extents.Y);

    static float Scale(in TextGenerationSettings settings) => settings.ScaleFactor > 0f && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;

    static int BoldOffset(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 24f));

    static int PixelSize(float size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, 400);

    /// <summary>
    /// Turns the text into characters with their runs' colour, size and style, looking each glyph
    /// up in the atlas as it goes; glyphs not in the atlas yet are rasterized afterwards, one
    /// rasterizer call per size. Notes each advance and whether the glyphs lie on more than one page.
    /// </summary>
    void Parse(string text, in TextGenerationSettings settings, Font font, float scale)
    {
        mColors.Clear();
        mSizes.Clear();
        mLineHeights.Clear();
        mSinglePage = null;
        mManyPages = false;
        var atlas = font.Atlas;
        var missing = false;
        var lastSize = 0;
        mSizeStack.Clear();
        Color32 color = settings.Color;
        var size = (float)Math.Max(1, settings.FontSize);
        var bold = 0;
        var italic = 0;
        var baseBold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var pixelSize = PixelSize(size, scale);
        // Characters are filled in place (copying one in and out of the list would copy its glyph
        // reference through the write barrier), every field of each; a text has at most one per
        // UTF-16 unit, and the count is trimmed to those filled at the end.
        CollectionsMarshal.SetCount(mCharacters, text.Length);
        var characters = CollectionsMarshal.AsSpan(mCharacters);
        var count = 0;
        var richText = settings.RichText;
        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryTag(text, i, ref color, ref size, ref bold, ref italic, settings) is var end and > 0)
            {
                i = end;
                pixelSize = PixelSize(size, scale);
                continue;
            }
            int codepoint;
            int length;
            if (!char.IsSurrogate(text[i]))
            {
                codepoint = text[i];
                length = 1;
            }
            else if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out length) == OperationStatus.Done)
            {
                codepoint = rune.Value;
            }
            else
            {
                codepoint = Rune.ReplacementChar.Value;
                length = 1;
            }
            ref var c = ref characters[count++];
            c.Codepoint = codepoint;
            c.SourceIndex = i;
            c.SourceLength = length;
            c.PixelSize = pixelSize;
            c.Color = color;
            c.Bold = baseBold || bold > 0;
            c.Italic = baseItalic || italic > 0;
            i += length;
            if (pixelSize != lastSize && !mSizes.Contains(pixelSize))
            {
                mSizes.Add(pixelSize);
                mLineHeights.Add(font.LineHeight(pixelSize));
            }
            lastSize = pixelSize;
            // The glyph reference is stored once per character: each store into the list goes through the write barrier.
            if (!IsControl(codepoint) && atlas.TryGetCached(codepoint, pixelSize, out var glyph))
            {
                Place(ref c, glyph, scale);
            }
            else
            {
                missing |= !IsControl(codepoint);
                c.Glyph = null;
                c.Advance = 0f;
            }
        }
        CollectionsMarshal.SetCount(mCharacters, count);
        if (missing)
        {
            RequestMissing(font, scale);
        }
    }

    /// <summary>Gives a character its glyph and advance, and notes the glyph's page.</summary>
    void Place(ref Character c, Glyph glyph, float scale)
    {
        c.Glyph = glyph;
        c.Advance = (glyph.Advance + (c.Bold ? BoldOffset(c.PixelSize) : 0)) * Inverse(scale);
        if (glyph.Width > 0)
        {
            mSinglePage ??= glyph.Page;
            mManyPages |= !ReferenceEquals(mSinglePage, glyph.Page);
        }
    }

    /// <summary>Reads a supported tag at the position and applies it; returns the index after it, or 0 for text that is no tag.</summary>
    int TryTag(string text, int start, ref Color32 color, ref float size, ref int bold, ref int italic, in TextGenerationSettings settings)
    {
        var close = text.IndexOf('>', start + 1);
        if (close < 0 || close - start > 32)
        {
            return 0;
        }
        var tag = text.AsSpan(start + 1, close - start - 1);
        switch (tag)
        {
            case "b":
                bold++;
                return close + 1;
            case "/b" when bold > 0:
                bold--;
                return close + 1;
            case "i":
                italic++;
                return close + 1;
            case "/i" when italic > 0:
                italic--;
                return close + 1;
            case "/color" when mColors.Count > 0:
                color = mColors.Pop();
                return close + 1;
            case "/size" when mSizeStack.Count > 0:
                size = mSizeStack.Pop() / 100f;
                return close + 1;
        }
        if (tag.StartsWith("color=") && ParseColor(tag[6..], out var parsed))
        {
            mColors.Push(color);
            // The text's own alpha still fades a coloured run.
            color = new Color32(parsed.R, parsed.G, parsed.B, (byte)(parsed.A * ((Color32)settings.Color).A / 255));
            return close + 1;
        }
        if (tag.StartsWith("size=") && int.TryParse(tag[5..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var newSize)
            && newSize is > 0 and <= 400)
        {
            mSizeStack.Push((int)(size * 100f));
            size = newSize;
            return close + 1;
        }
        return 0;
    }

    static bool ParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        value = value.Trim('"');
        if (value.Length is not (7 or 9) || value[0] != '#')
        {
            return NamedColor(value, out color);
        }
        if (!uint.TryParse(value[1..], System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }
        if (value.Length == 7)
        {
            bits = (bits << 8) | 0xFF;
        }
        color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    static bool NamedColor(ReadOnlySpan<char> name, out Color32 color)
    {
        color = name switch
        {
            "red" => new Color32(255, 0, 0, 255),
            "green" => new Color32(0, 128, 0, 255),
            "blue" => new Color32(0, 0, 255, 255),
            "white" => new Color32(255, 255, 255, 255),
            "black" => new Color32(0, 0, 0, 255),
            "yellow" => new Color32(255, 255, 0, 255),
            "orange" => new Color32(255, 165, 0, 255),
            "grey" or "gray" => new Color32(128, 128, 128, 255),
            _ => default,
        };
        return color.A != 0;
    }

    void RequestMissing(Font font, float scale)
    {
        foreach (var size in mSizes)
        {
            mVisible.Clear();
            foreach (var c in mCharacters)
            {
                if (c.PixelSize == size && c.Glyph is null && !IsControl(c.Codepoint))
                {
                    new Rune(c.Codepoint).TryEncodeToUtf16(mVisibleBuffer, out var written);
                    mVisible.Append(mVisibleBuffer, 0, written);
                }
            }
            if (mVisible.Length > 0)
            {
                font.Atlas.Request(mVisible.ToString(), size);
            }
        }
        foreach (ref var c in CollectionsMarshal.AsSpan(mCharacters))
        {
            if (c.Glyph is null && !IsControl(c.Codepoint) && font.Atlas.TryGetCached(c.Codepoint, c.PixelSize, out var glyph))
            {
                Place(ref c, glyph, scale);
            }
        }
    }

    int PixelLineHeight(int pixelSize) => mSizes.Count == 1 ? mLineHeights[0] : mLineHeights[mSizes.IndexOf(pixelSize)];

    readonly char[] mVisibleBuffer = new char[2];

    static bool IsControl(int codepoint) => codepoint is '\n' or '\r';

    float LineBox(int start, int end, float scale)
    {
        if (mSizes.Count == 1)
        {
            return mLineHeights[0] / scale;
        }
        var box = 0f;
        for (var i = start; i < end; i++)
        {
            box = Math.Max(box, PixelLineHeight(mCharacters[i].PixelSize) / scale);
        }
        return box;
    }

    void BreakLines(in TextGenerationSettings settings, float scale)
    {
        var font = settings.Font!;
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var width = settings.Extents.X;
        var defaultBox = font.LineHeight(PixelSize(Math.Max(1, settings.FontSize), scale)) / scale;
        var lineStart = 0;
        var pen = 0f;
        var i = 0;
        var characters = CollectionsMarshal.AsSpan(mCharacters);
        while (i < characters.Length)
        {
            ref readonly var c = ref characters[i];
            if (c.Codepoint == '\n')
            {
                AddLine(lineStart, i, font, scale, defaultBox);
                i++;
                lineStart = i;
                pen = 0f;
                continue;
            }
            if (wrap && i > lineStart && pen + c.Advance > width + 0.01f && !LineBreakRules.IsWhiteSpace(c.Codepoint))
            {
                var breakAt = FindBreak(lineStart, i);
                AddLine(lineStart, breakAt, font, scale, defaultBox);
                lineStart = breakAt;
                while (lineStart < mCharacters.Count && LineBreakRules.IsWhiteSpace(mCharacters[lineStart].Codepoint))
                {
                    lineStart++;
                }
                i = lineStart;
                pen = 0f;
                continue;
            }
            pen += c.Advance;
            i++;
        }
        if (lineStart < mCharacters.Count || mLines.Count == 0 || mCharacters[^1].Codepoint == '\n')
        {
            AddLine(lineStart, mCharacters.Count, font, scale, defaultBox);
        }
    }

    /// <summary>The character the next line starts with when the one at <paramref name="overflow"/> does not fit.</summary>
    int FindBreak(int lineStart, int overflow)
    {
        for (var j = overflow; j > lineStart; j--)
        {
            if (LineBreakRules.CanBreakBetween(mCharacters[j - 1].Codepoint, mCharacters[j].Codepoint))
            {
                return j;
            }
        }
        // No allowed break: cut the word, but still keep closing punctuation off the new line's start.
        if (LineBreakRules.IsNoBreakBefore(mCharacters[overflow].Codepoint) && overflow - 1 > lineStart)
        {
            return overflow - 1;
        }
        return overflow;
    }

    void AddLine(int start, int end, Font font, float scale, float defaultBox)
    {
        var width = 0f;
        var visibleEnd = end;
        while (visibleEnd > start && (LineBreakRules.IsWhiteSpace(mCharacters[visibleEnd - 1].Codepoint) || mCharacters[visibleEnd - 1].Codepoint == '\r'))
        {
            visibleEnd--;
        }
        var characters = CollectionsMarshal.AsSpan(mCharacters);
        for (var i = start; i < visibleEnd; i++)
        {
            width += characters[i].Advance;
        }
        var box = end > start ? LineBox(start, end, scale) : defaultBox;
        mLines.Add(new Line { Start = start, End = end, Width = width, Box = box > 0f ? box : defaultBox });
    }

    float TotalHeight(int lines, float lineSpacing)
    {
        var height = 0f;
        for (var i = 0; i < lines; i++)
        {
            height += i == lines - 1 ? mLines[i].Box : mLines[i].Box * lineSpacing;
        }
        return height;
    }

    void Emit(string text, in TextGenerationSettings settings, Rect rect, VertexHelper vertexHelper)
    {
        mCharInfos.Clear();
        mLineInfos.Clear();
        VisibleCharacterCount = 0;
        RectExtents = default;
        for (var p = 0; p < mPages.Count; p++)
        {
            mPages[p].Vertices.Clear();
        }
        var scale = Scale(settings);
        var lineCount = mLines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            lineCount = 0;
            var used = 0f;
            while (lineCount < mLines.Count && used + mLines[lineCount].Box <= rect.Height + 0.01f)
            {
                used += mLines[lineCount].Box * settings.LineSpacing;
                lineCount++;
            }
        }
        var total = TotalHeight(lineCount, settings.LineSpacing);
        var alignment = (int)settings.Alignment;
        var column = alignment % 3;
        var row = alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - total) / 2f,
            _ => rect.YMin + total,
        };
        // Glyphs on one page go straight into the mesh, written in place.
        var quadStart = 0;
        var quads = mManyPages ? [] : vertexHelper.BeginQuads(CountQuads(lineCount), out quadStart);
        var written = 0;
        var lineTop = Snap(top, scale);
        var firstCaret = new Vector2(Snap(column switch { 0 => rect.XMin, 1 => rect.XMin + rect.Width / 2f, _ => rect.XMax }, scale), lineTop);
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        for (var l = 0; l < lineCount; l++)
        {
            var line = mLines[l];
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - line.Width) / 2f,
                _ => rect.XMax - line.Width,
            };
            var pen = Snap(x, scale);
            if (l == 0)
            {
                firstCaret = new Vector2(pen, lineTop);
            }
            CollectionsMarshal.AsSpan(mLines)[l].Pen = pen;
            CollectionsMarshal.AsSpan(mLines)[l].Top = lineTop;
            minX = Math.Min(minX, pen);
            maxX = Math.Max(maxX, pen + line.Width);
            mLineInfos.Add(new UILineInfo(line.Start < mCharacters.Count ? mCharacters[line.Start].SourceIndex : text.Length, line.Box, lineTop));
            written = EmitLine(line, pen, lineTop, scale, quads, written);
            VisibleCharacterCount += line.End - line.Start;
            lineTop = Snap(lineTop - line.Box * settings.LineSpacing, scale);
        }
        mText = text;
        mVisibleLines = lineCount;
        mFirstCaret = firstCaret;
        mCaretsDirty = true;
        if (lineCount > 0)
        {
            RectExtents = Rect.MinMax(minX, top - total, maxX, top);
        }
        if (!mManyPages)
        {
            vertexHelper.EndQuads(quadStart, written);
            if (mSinglePage is not null)
            {
                vertexHelper.SetSectionTexture(mSinglePage);
            }
            return;
        }
        for (var p = 0; p < mPages.Count; p++)
        {
            var (page, vertices) = mPages[p];
            if (vertices.Count == 0)
            {
                continue;
            }
            vertexHelper.BeginSection(page);
            vertexHelper.AddQuads(CollectionsMarshal.AsSpan(vertices));
        }
    }

    void BuildCarets()
    {
        mCaretsDirty = false;
        KeepPendingLine();
        if (mCharactersPending)
        {
            // The single-line pass wrote its quads without keeping characters: they are read now, for the carets only.
            ParsePending();
        }
        CollectionsMarshal.SetCount(mCharInfos, mText.Length + 1);
        CollectionsMarshal.SetCount(mCaretSet, mText.Length + 1);
        var charInfos = CollectionsMarshal.AsSpan(mCharInfos);
        var caretSet = CollectionsMarshal.AsSpan(mCaretSet);
        caretSet.Clear();
        var characters = CollectionsMarshal.AsSpan(mCharacters);
        for (var l = 0; l < mVisibleLines; l++)
        {
            var line = mLines[l];
            var pen = line.Pen;
            for (var i = line.Start; i < line.End; i++)
            {
                ref readonly var c = ref characters[i];
                for (var k = 0; k < c.SourceLength; k++)
                {
                    charInfos[c.SourceIndex + k] = new UICharInfo(new Vector2(pen, line.Top), k == 0 ? c.Advance : 0f);
                    caretSet[c.SourceIndex + k] = true;
                }
                pen += c.Advance;
            }
        }
        FillSkippedCarets(charInfos, caretSet, mFirstCaret);
    }

    /// <summary>Tags, dropped lines and the end get the caret right after the character before them (or the first line's start).</summary>
    static void FillSkippedCarets(Span<UICharInfo> charInfos, Span<bool> caretSet, Vector2 firstCaret)
    {
        var next = firstCaret;
        for (var i = 0; i < charInfos.Length; i++)
        {
            if (caretSet[i])
            {
                next = charInfos[i].CursorPosition + new Vector2(charInfos[i].CharWidth, 0f);
            }
            else
            {
                charInfos[i] = new UICharInfo(next, 0f);
            }
        }
    }

    /// <summary>The glyph quads of the first lines: one per drawn glyph, two for a bold one.</summary>
    int CountQuads(int lineCount)
    {
        var quads = 0;
        var characters = CollectionsMarshal.AsSpan(mCharacters);
        for (var l = 0; l < lineCount; l++)
        {
            var line = mLines[l];
            for (var i = line.Start; i < line.End; i++)
            {
                ref readonly var c = ref characters[i];
                if (c.Glyph is { Width: > 0 })
                {
                    quads += c.Bold ? 2 : 1;
                }
            }
        }
        return quads;
    }

    /// <summary>
    /// Writes the glyph quads of a line starting at <paramref name="origin"/>; returns the next quad.
    /// Glyphs are placed along the line from 0 and then moved to the origin, the same sums as the
    /// single-line pass, so both draw a text on exactly the same places.
    /// </summary>
    int EmitLine(in Line line, float origin, float lineTop, float scale, Span<BatchVertex> quads, int written)
    {
        var inverse = Inverse(scale);
        var characters = CollectionsMarshal.AsSpan(mCharacters)[line.Start..line.End];
        // With one size every glyph of the line hangs from the same top.
        var singleSize = mSizes.Count == 1;
        var sharedTop = singleSize ? lineTop - (line.Box - mLineHeights[0] / scale) : 0f;
        var pen = 0f;
        foreach (ref readonly var c in characters)
        {
            if (c.Glyph is { Width: > 0 } glyph)
            {
                var glyphTop = singleSize ? sharedTop : lineTop - (line.Box - PixelLineHeight(c.PixelSize) / scale);
                if (quads.IsEmpty || c.Bold || c.Italic)
                {
                    written = AddGlyph(c, glyph, pen, origin, glyphTop, inverse, quads, written);
                }
                else
                {
                    WriteQuad(quads.Slice(written * 4, 4), glyph, pen, origin, glyphTop, inverse, QuadWriter.ColorLane(c.Color));
                    written++;
                }
            }
            pen += c.Advance;
        }
        return written;
    }

    /// <summary>
    /// Where a glyph's quad lies at <paramref name="pen"/> along a line that starts at <paramref name="origin"/>:
    /// one formula for every path, so they all draw the same vertices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (float X0, float X1, float Y0, float Y1) Corners(Glyph glyph, float pen, float origin, float lineTop, float inverse)
    {
        var x0 = pen + glyph.OffsetX * inverse;
        var x1 = x0 + glyph.Width * inverse;
        var y1 = lineTop - glyph.OffsetY * inverse;
        return (x0 + origin, x1 + origin, y1 - glyph.Height * inverse, y1);
    }

    /// <summary>Writes the quad of an upright, regular glyph at <paramref name="pen"/> along a line that starts at <paramref name="origin"/>.</summary>
    static void WriteQuad(Span<BatchVertex> quad, Glyph glyph, float pen, float origin, float lineTop, float inverse, float color)
    {
        var (x0, x1, y0, y1) = Corners(glyph, pen, origin, lineTop, inverse);
        QuadWriter.Write(quad, x0, y0, x1, y1, glyph.UVMin, glyph.UVMax, color);
    }

    /// <summary>Writes a glyph's quads (a second, shifted one for bold) into the mesh at quad <paramref name="at"/>, or into its page's list; returns the next quad.</summary>
    int AddGlyph(in Character c, Glyph glyph, float pen, float origin, float lineTop, float inverse, Span<BatchVertex> quads, int at)
    {
        var (x0, x1, y0, y1) = Corners(glyph, pen, origin, lineTop, inverse);
        var slant = c.Italic ? (y1 - y0) * 0.2f : 0f;
        var passes = c.Bold ? 2 : 1;
        var uvMin = glyph.UVMin;
        var uvMax = glyph.UVMax;
        for (var pass = 0; pass < passes; pass++)
        {
            var shift = pass * BoldOffset(c.PixelSize) * inverse;
            Span<BatchVertex> quad;
            if (mManyPages)
            {
                var vertices = PageVertices(glyph.Page);
                CollectionsMarshal.SetCount(vertices, vertices.Count + 4);
                quad = CollectionsMarshal.AsSpan(vertices)[^4..];
            }
            else
            {
                quad = quads.Slice(at * 4, 4);
            }
            quad[0] = new BatchVertex(new Vector3(x0 + shift, y0, 0f), c.Color, uvMin);
            quad[1] = new BatchVertex(new Vector3(x0 + shift + slant, y1, 0f), c.Color, new Vector2(uvMin.X, uvMax.Y));
            quad[2] = new BatchVertex(new Vector3(x1 + shift + slant, y1, 0f), c.Color, uvMax);
            quad[3] = new BatchVertex(new Vector3(x1 + shift, y0, 0f), c.Color, new Vector2(uvMax.X, uvMin.Y));
            at++;
        }
        return at;
    }

    List<BatchVertex> PageVertices(Texture2D page)
    {
        foreach (var entry in mPages)
        {
            if (ReferenceEquals(entry.Page, page))
            {
                return entry.Vertices;
            }
        }
        var vertices = new List<BatchVertex>();
        mPages.Add((page, vertices));
        return vertices;
    }

    /// <summary>Rounds a local coordinate to the nearest whole screen pixel at the scale.</summary>
    static float Snap(float value, float scale) => scale == 1f ? MathF.Round(value) : MathF.Round(value * scale) / scale;

    /// <summary>1 over the scale, without a division at scale 1.</summary>
    static float Inverse(float scale) => scale == 1f ? 1f : 1f / scale;

}
