/*
 * Checks the atlas that rasterizes glyphs on demand, packs them into texture pages and finds them
 * again by codepoint and size, and the font that draws text from it. A fake rasterizer supplies
 * boxes of known size and counts its work, which makes both caching and layout predictable.
 * Request and Get fill the atlas, while TryGetCached looks without rasterizing. Each page also
 * carries a white block, which the packing tests must take into account.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class GlyphAtlasTests
{
    /// <summary>Square glyphs of half the size with full coverage; counts rasterizer calls.</summary>
    sealed class BoxRasterizer : IGlyphRasterizer
    {
        public int Calls { get; private set; }
        public int Glyphs { get; private set; }

        public IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            Calls++;
            Glyphs += codepoints.Length;
            var list = new List<GlyphBitmap>();
            foreach (var c in codepoints)
            {
                // A space gets no pixels but keeps its advance. At size 20 a letter is a 10 by 10
                // box with offsets (1, 2) and an advance of 10 + 2 = 12.
                var side = c == ' ' ? 0 : pixelSize / 2;
                list.Add(new GlyphBitmap(c, side, side, 1, 2, pixelSize / 2 + 2, Enumerable.Repeat((byte)255, side * side).ToArray()));
            }
            return list;
        }

        public int LineHeight(int pixelSize) => pixelSize + 4;
    }

    [Fact]
    public void Glyphs_are_rasterized_once_per_codepoint_and_size()
    {
        var rasterizer = new BoxRasterizer();
        var atlas = new GlyphAtlas(rasterizer, 256);

        // Two distinct characters are rasterized in one call despite the repeats. The second
        // request is fully cached, and the third needs new glyphs for its size: 2 calls and 4
        // glyphs in total.
        atlas.Request("你好你好", 32);
        atlas.Request("你好", 32);
        atlas.Request("你好", 16);
        var glyph = atlas.Get('你', 32);

        Assert.Equal(2, rasterizer.Calls);
        Assert.Equal(4, rasterizer.Glyphs);
        Assert.Equal(4, atlas.GlyphCount);
        // Half of 32 is 16, and the advance adds 2.
        Assert.Equal((16, 16, 18), (glyph.Width, glyph.Height, glyph.Advance));
    }

    /// <summary>Cached lookups read a per-size table in the basic plane and a hash otherwise: both must find exactly what was rasterized.</summary>
    [Theory]
    [InlineData(0x4F60, 32)]
    [InlineData(0x00FF, 1)]
    [InlineData(0xFFFF, 511)]
    [InlineData(0x20000, 32)]
    [InlineData(0x4F60, 512)]
    public void Cached_lookups_find_the_rasterized_glyph_and_no_other(int codepoint, int size)
    {
        var rasterizer = new BoxRasterizer();
        var atlas = new GlyphAtlas(rasterizer, 2048);
        Assert.False(atlas.TryGetCached(codepoint, size, out _));

        var glyph = atlas.Get(codepoint, size);

        Assert.True(atlas.TryGetCached(codepoint, size, out var cached));
        Assert.Same(glyph, cached);
        // The neighbours probe the edges of the lookup: 0xFFFF + 1 leaves the basic plane, 0x00FF
        // - 256 is -1, and size 1 - 1 is 0. These must miss and not hit another entry or throw.
        Assert.False(atlas.TryGetCached(codepoint + 1, size, out _));
        Assert.False(atlas.TryGetCached(codepoint - 256, size, out _));
        Assert.False(atlas.TryGetCached(codepoint, size - 1, out _));
        Assert.False(atlas.TryGetCached(codepoint, -size, out _));
        // The failed lookups did not rasterize anything; the single glyph came from Get.
        Assert.Equal(1, rasterizer.Glyphs);
    }

    [Fact]
    public void Full_pages_open_new_pages_without_overlap()
    {
        var atlas = new GlyphAtlas(new BoxRasterizer(), 64);
        // A page's white block takes the first shelf, so two 30x30 glyphs with padding fit below it.
        var text = string.Concat(Enumerable.Range(0x4E00, 10).Select(c => (char)c));

        atlas.Request(text, 60);

        // Ten glyphs at two per page fill five pages.
        Assert.Equal(5, atlas.Pages.Count);
        var glyphs = text.Select(c => atlas.Get(c, 60)).ToList();
        // Rectangles can only collide within one page, so each page is checked by itself, with its
        // white block added as one more rectangle.
        foreach (var group in glyphs.GroupBy(g => g.Page))
        {
            var white = group.Key.SolidWhiteUV!.Value;
            // One texel in UV units. The white block is tested as the 2 by 2 texels around its
            // centre.
            var texel = 1f / 64;
            var rects = group.Select(g => Rect.MinMax(g.UVMin.X, g.UVMin.Y, g.UVMax.X, g.UVMax.Y))
                .Append(Rect.MinMax(white.X - texel, white.Y - texel, white.X + texel, white.Y + texel)).ToList();
            for (var i = 0; i < rects.Count; i++)
            {
                Assert.InRange(rects[i].XMax, 0f, 1f);
                Assert.InRange(rects[i].YMin, 0f, 1f);
                // Starting after i compares each pair once and no rectangle with itself.
                for (var j = i + 1; j < rects.Count; j++)
                {
                    Assert.False(rects[i].Overlaps(rects[j]), $"glyphs {i} and {j} overlap");
                }
            }
        }
    }

    [Fact]
    public void Coverage_lands_in_the_page_alpha_at_the_glyph_rectangle()
    {
        var atlas = new GlyphAtlas(new BoxRasterizer(), 128);
        var glyph = atlas.Get('A', 20);
        var page = glyph.Page;
        var pixels = page.GetPixels32();

        // UVs times the page size give texels; one step inwards avoids the glyph's edge.
        var inside = glyph.UVMin * 128 + new Vector2(1, 1);
        Assert.Equal(255, pixels[(int)inside.Y * 128 + (int)inside.X].A);
        // The row just below the glyph must stay empty, or filtering would bleed coverage into its
        // border.
        Assert.Equal(0, pixels[((int)(glyph.UVMin.Y * 128) - 1) * 128 + (int)inside.X].A);
    }

    [Fact]
    public void Every_page_holds_an_opaque_white_block_at_its_white_uv()
    {
        var atlas = new GlyphAtlas(new BoxRasterizer(), 64);
        // Three glyphs of 30 by 30 exceed the two that fit on a page, so a second page is opened
        // and its white block is tested too.
        atlas.Request(string.Concat(Enumerable.Range(0x4E00, 3).Select(c => (char)c)), 60);

        Assert.True(atlas.Pages.Count > 1);
        foreach (var page in atlas.Pages)
        {
            var pixels = page.GetPixels32();
            var centre = page.SolidWhiteUV!.Value * 64;
            // Bilinear sampling at the spot reads the four texels around it and their neighbours.
            for (var y = (int)centre.Y - 2; y < (int)centre.Y + 2; y++)
            {
                // Together with the row loop this visits 4 by 4 texels, from two before the centre
                // to one after it.
                for (var x = (int)centre.X - 2; x < (int)centre.X + 2; x++)
                {
                    Assert.Equal(Color32.White, pixels[y * 64 + x]);
                }
            }
        }
    }

    [Fact]
    public void Font_draw_lays_out_lines_and_skips_blanks()
    {
        var font = new Font("box", new BoxRasterizer(), 256);
        var device = new RecordingGraphicsDevice();
        var batcher = new DrawBatcher(device);
        var material = new Material(Shader.Find("UI/Default")!);

        // The position is the top left of the first line, and y points up, so lines and offsets
        // are subtracted from it.
        font.Draw(batcher, material, "ab c\nd", 20, new Vector2(100, 500), Color32.White);
        batcher.Flush();

        var draw = Assert.Single(device.Draws);
        // Four visible letters with four vertices each. The space and the line break add none,
        // which is why "c" starts at vertex 8 and "d" at 12.
        Assert.Equal(16, draw.VertexCount);
        // Third glyph "c" follows two advances and a space advance of 12 each; offsets (1, 2) from the line top.
        Assert.Equal(new Vector3(100 + 36 + 1, 500 - 2 - 10, 0), draw.Vertices[8].Position);
        // "d" starts the next line, one line height (24) lower.
        Assert.Equal(new Vector3(101, 500 - 24 - 2 - 10, 0), draw.Vertices[12].Position);
        // The width is that of the longest line: "ab c" has four advances of 12, counting the
        // space.
        Assert.Equal(36 + 12, font.MeasureWidth("ab c\nd", 20));
    }
}
