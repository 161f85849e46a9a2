using System.Numerics;

namespace Engine;

/// <summary>
/// Glyphs rasterized on first use into texture pages, shelf-packed, several pages as needed.
/// Lookup is one hash probe by codepoint and size, so a large character set costs only what a
/// text shows. Pages are white with the coverage in alpha.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph so bilinear sampling never reaches a neighbour.</summary>
    const int PADDING = 1;

    /// <summary>Side of the opaque white block each page starts with, so untextured UI draws in the same batch as text.</summary>
    const int WHITE_BLOCK = 4;

    /// <summary>Sizes below this have a direct table of their glyphs in the basic multilingual plane.</summary>
    const int TABLE_SIZES = 512;

    /// <summary>Codepoints per block of a size's table.</summary>
    const int BLOCK = 256;

    readonly IGlyphRasterizer mRasterizer;
    readonly Dictionary<long, Glyph> mGlyphs = [];
    // The same glyphs by size, then by block of codepoints: a text's lookup is a few array reads instead of a hash probe.
    readonly Glyph?[]?[]?[] mTables = new Glyph?[]?[]?[TABLE_SIZES];
    // And as a line of text places them, in blocks of values: one read of one cache line per glyph, no conversions.
    readonly GlyphQuad[]?[]?[] mQuadTables = new GlyphQuad[]?[]?[TABLE_SIZES];
    readonly List<(Texture2D Page, ShelfPacker Packer)> mPages = [];
    readonly List<Texture2D> mPageTextures = [];
    readonly List<int> mMissing = [];
    readonly HashSet<int> mMissingSet = [];
    readonly HashSet<Texture2D> mTouched = [];

    public GlyphAtlas(IGlyphRasterizer rasterizer, int pageSize = 1024)
    {
        mRasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
        PageSize = pageSize;
    }

    public int PageSize { get; }

    public IReadOnlyList<Texture2D> Pages => mPageTextures;

    public int GlyphCount => mGlyphs.Count;

    /// <summary>Rasterizes every codepoint of the text that is not in the atlas yet, in one rasterizer call.</summary>
    public void Request(string text, int size)
    {
        ArgumentNullException.ThrowIfNull(text);
        mMissing.Clear();
        mMissingSet.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (!IsControl(codepoint) && !mGlyphs.ContainsKey(Key(codepoint, size)) && mMissingSet.Add(codepoint))
            {
                mMissing.Add(codepoint);
            }
        }
        if (mMissing.Count > 0)
        {
            Add(mRasterizer.Rasterize(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mMissing), size), size);
        }
    }

    /// <summary>The glyph at the size, rasterizing it when it is new.</summary>
    public Glyph Get(int codepoint, int size)
    {
        if (mGlyphs.TryGetValue(Key(codepoint, size), out var glyph))
        {
            return glyph;
        }
        Add(mRasterizer.Rasterize([codepoint], size), size);
        return mGlyphs[Key(codepoint, size)];
    }

    public bool TryGetCached(int codepoint, int size, out Glyph glyph)
    {
        if ((uint)size < TABLE_SIZES && (uint)codepoint <= char.MaxValue)
        {
            glyph = mTables[size]?[codepoint / BLOCK]?[codepoint % BLOCK]!;
            return glyph is not null;
        }
        return mGlyphs.TryGetValue(Key(codepoint, size), out glyph!);
    }

    /// <summary>
    /// The cached glyphs of a size as quads, by block of 256 UTF-16 units (a block is null until one
    /// of its glyphs is cached; an entry not cached has page number 0), for a text that looks many
    /// up at one size; null when none are. Line breaks and surrogates are never in it.
    /// </summary>
    internal GlyphQuad[]?[]? QuadsAtSize(int size) => (uint)size < TABLE_SIZES ? mQuadTables[size] : null;

    public int LineHeight(int size) => mRasterizer.LineHeight(size);

    void Add(IReadOnlyList<GlyphBitmap> bitmaps, int size)
    {
        foreach (var bitmap in bitmaps)
        {
            if (size <= 0 || bitmap.Width + 2 * PADDING > PageSize || bitmap.Height + 2 * PADDING > PageSize)
            {
                throw new ArgumentOutOfRangeException(nameof(size), $"glyph U+{bitmap.Codepoint:X4} at size {size} does not fit a {PageSize} page");
            }
            var glyph = Place(bitmap, size);
            mGlyphs[Key(bitmap.Codepoint, size)] = glyph;
            if ((uint)size < TABLE_SIZES && (uint)bitmap.Codepoint <= char.MaxValue)
            {
                var table = mTables[size] ??= new Glyph?[]?[(char.MaxValue + 1) / BLOCK];
                (table[bitmap.Codepoint / BLOCK] ??= new Glyph?[BLOCK])[bitmap.Codepoint % BLOCK] = glyph;
                // Line breaks and halves of surrogate pairs are never drawn in a line's single pass: they stay out of its table.
                if (!IsControl(bitmap.Codepoint) && !char.IsSurrogate((char)bitmap.Codepoint))
                {
                    var quads = mQuadTables[size] ??= new GlyphQuad[]?[(char.MaxValue + 1) / BLOCK];
                    (quads[bitmap.Codepoint / BLOCK] ??= new GlyphQuad[BLOCK])[bitmap.Codepoint % BLOCK] = new GlyphQuad(glyph, mPageTextures.IndexOf(glyph.Page) + 1);
                }
            }
        }
        foreach (var page in mTouched)
        {
            page.Apply(false);
        }
        mTouched.Clear();
    }

    Glyph Place(GlyphBitmap bitmap, int size)
    {
        if (bitmap.Width == 0 || bitmap.Height == 0)
        {
            var first = mPages.Count > 0 ? mPages[0].Page : NewPage().Page;
            return new Glyph(bitmap.Codepoint, size, first, Vector2.Zero, Vector2.Zero, 0, 0, bitmap.OffsetX, bitmap.OffsetY, bitmap.Advance);
        }
        var w = bitmap.Width + 2 * PADDING;
        var h = bitmap.Height + 2 * PADDING;
        int x = 0, y = 0;
        var pageIndex = mPages.FindIndex(p => p.Packer.TryPack(w, h, out x, out y));
        if (pageIndex < 0)
        {
            var created = NewPage();
            if (!created.Packer.TryPack(w, h, out x, out y))
            {
                throw new InvalidOperationException($"glyph U+{bitmap.Codepoint:X4} does not fit an empty page");
            }
            pageIndex = mPages.Count - 1;
        }
        var page = mPages[pageIndex].Page;
        // Packer rows run from the top of the page; texture rows from the bottom.
        var left = x + PADDING;
        var bottom = PageSize - (y + PADDING) - bitmap.Height;
        var block = new Color32[bitmap.Width * bitmap.Height];
        for (var row = 0; row < bitmap.Height; row++)
        {
            var source = (bitmap.Height - 1 - row) * bitmap.Width;
            for (var column = 0; column < bitmap.Width; column++)
            {
                block[row * bitmap.Width + column] = new Color32(255, 255, 255, bitmap.Coverage[source + column]);
            }
        }
        page.SetPixels32(left, bottom, bitmap.Width, bitmap.Height, block);
        mTouched.Add(page);
        var uvMin = new Vector2(left, bottom) / PageSize;
        var uvMax = new Vector2(left + bitmap.Width, bottom + bitmap.Height) / PageSize;
        return new Glyph(bitmap.Codepoint, size, page, uvMin, uvMax, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY, bitmap.Advance);
    }

    (Texture2D Page, ShelfPacker Packer) NewPage()
    {
        var page = new Texture2D(PageSize, PageSize) { Name = $"Font Atlas {mPages.Count}", FilterMode = FilterMode.Bilinear };
        page.SetPixels32(new Color32[PageSize * PageSize].AsSpan());
        var packer = new ShelfPacker(PageSize, PageSize);
        if (packer.TryPack(WHITE_BLOCK + 2 * PADDING, WHITE_BLOCK + 2 * PADDING, out var x, out var y))
        {
            var left = x + PADDING;
            var bottom = PageSize - (y + PADDING) - WHITE_BLOCK;
            page.SetPixels32(left, bottom, WHITE_BLOCK, WHITE_BLOCK, Enumerable.Repeat(Color32.White, WHITE_BLOCK * WHITE_BLOCK).ToArray());
            page.SolidWhiteUV = new Vector2(left + WHITE_BLOCK / 2f, bottom + WHITE_BLOCK / 2f) / PageSize;
        }
        var entry = (page, packer);
        mPages.Add(entry);
        mPageTextures.Add(page);
        mTouched.Add(page);
        return entry;
    }

    static bool IsControl(int codepoint) => codepoint is '\n' or '\r';

    static long Key(int codepoint, int size) => ((long)size << 32) | (uint)codepoint;
}
