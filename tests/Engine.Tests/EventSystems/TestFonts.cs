namespace Engine.Tests.EventSystems;

/// <summary>A font of square glyphs, half the pixel size wide, so text lays out without a real face.</summary>
public static class TestFonts
{
    public static Font Box { get; } = new("box", new BoxRasterizer(), 256);

    sealed class BoxRasterizer : IGlyphRasterizer
    {
        public IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            var list = new List<GlyphBitmap>();
            foreach (var c in codepoints)
            {
                var side = c == ' ' ? 0 : pixelSize / 2;
                list.Add(new GlyphBitmap(c, side, side, 1, 2, pixelSize / 2 + 2, Enumerable.Repeat((byte)255, side * side).ToArray()));
            }
            return list;
        }

        public int LineHeight(int pixelSize) => pixelSize + 4;
    }
}
