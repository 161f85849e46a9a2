/*
 * Checks two ways of recoloring UI graphics: Gradient, which rewrites vertex colors by height, and
 * ColorBlocker, which multiplies the colors of a sub-tree. Gradient is tested by calling
 * ModifyMesh on hand-made vertices and by reading the vertices that reach the recording device
 * after a frame. ColorBlocker is tested through the stored colors of images and a gradient, which
 * must return to their exact starting bytes once the block color is white again.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;
using Gradient = Quill.UI.Gradient;

namespace Quill.Tests.UI.Buttons;

[Collection(GlobalStateCollection.NAME)]
public sealed class ColorEffectTests : IDisposable
{
    static readonly Color32 Top = new(200, 100, 50, 255);
    static readonly Color32 Bottom = new(0, 0, 0, 255);

    readonly PointerSandbox mUI = new();

    public void Dispose() => mUI.Dispose();

    Gradient NewGradient(Transform parent)
    {
        // Built inactive so that both colors are set before the gradient is first enabled.
        var holder = PointerSandbox.Box("gradient", parent, 0, 0, 10, 10, active: false);
        var gradient = holder.GameObject.AddComponent<Gradient>();
        gradient.topColor = Top;
        gradient.bottomColor = Bottom;
        holder.GameObject.SetActive(true);
        return gradient;
    }

    /// <summary>Two lines of one glyph quad each, the second line below the first.</summary>
    static VertexHelper TwoLines(params float[] heights)
    {
        var mesh = new VertexHelper();
        // One vertex per height and no triangles, as the expected shades depend on y alone. The
        // heights need not form two lines: some cases pass just three.
        foreach (var y in heights)
        {
            mesh.AddVert(new Vector3(0, y, 0), Color32.White, Vector2.Zero);
        }
        return mesh;
    }

    /// <summary>
    /// A vertex's share of the top color is (y - lowest) / (highest - lowest). In the first mesh y
    /// 20 gives 20 / 40 = 0.5, so (100, 50, 25); y 15 gives 0.375, so 75, 37.5 and 18.75, whose
    /// fractions are dropped to leave 75, 37 and 18.
    /// </summary>
    public static TheoryData<float[], Color32[]> Meshes => new()
    {
        // Line one from 20 to 40, line two from 0 to 15: shaded across both.
        { [40, 40, 20, 20, 15, 15, 0, 0], [Top, Top, new(100, 50, 25, 255), new(100, 50, 25, 255), new(75, 37, 18, 255), new(75, 37, 18, 255), Bottom, Bottom] },
        { [10, 0, 5], [Top, Bottom, new(100, 50, 25, 255)] },
        // A flat mesh has no height: it takes the top color.
        { [7, 7, 7], [Top, Top, Top] },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void A_gradient_shades_the_whole_mesh_from_its_lowest_vertex_to_its_highest(float[] heights, Color32[] expected)
    {
        var gradient = NewGradient(mUI.Canvas.Transform);
        var mesh = TwoLines(heights);

        gradient.ModifyMesh(mesh);

        Assert.Equal(expected, Enumerable.Range(0, mesh.CurrentVertCount).Select(i => mesh.GetVertex(i).Color));
    }

    [Fact]
    public void A_gradient_text_two_lines_high_shades_across_both_lines()
    {
        var text = PointerSandbox.Box("text", mUI.Canvas.Transform, 100, 100, 300, 200).GameObject.AddComponent<Text>();
        text.Font = new Font("box", new BoxGlyphs(), 256);
        text.FontSize = 20;
        text.Content = "ab\ncd";
        var gradient = text.GameObject.AddComponent<Gradient>();
        gradient.topColor = Top;
        gradient.bottomColor = Bottom;
        mUI.Step();

        // Vertices are grouped by height, lowest first, and the inner Single fails if two at the
        // same height differ in color. The outer one requires the text to go out as one draw.
        var byHeight = Assert.Single(mUI.Device.Draws).Vertices.GroupBy(v => v.Position.Y).OrderBy(g => g.Key)
            .Select(g => Assert.Single(g.Select(v => v.Color).Distinct())).ToArray();
        // Two lines of equal boxes have four distinct edges: bottom and top of cd, then bottom and
        // top of ab.
        Assert.Equal(4, byHeight.Length);
        Assert.Equal(Bottom, byHeight[0]);
        Assert.Equal(Top, byHeight[^1]);
        // Red rising through the inner edges shows one gradient spanning both lines; shading each
        // line alone would put the top color at index 1 and the bottom color at index 2.
        Assert.True(byHeight[1].R > Bottom.R && byHeight[2].R > byHeight[1].R && Top.R > byHeight[2].R);
    }

    /// <summary>Square glyphs half the pixel size wide, so text lays out without a real face.</summary>
    sealed class BoxGlyphs : IGlyphRasterizer
    {
        public IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            var glyphs = new List<GlyphBitmap>();
            foreach (var c in codepoints)
            {
                // A space has side 0 and so an empty coverage array; at pixel size 20 another
                // character gets a 10 x 10 box of 100 full bytes.
                var side = c == ' ' ? 0 : pixelSize / 2;
                glyphs.Add(new GlyphBitmap(c, side, side, 1, 2, pixelSize / 2 + 2, Enumerable.Repeat((byte)255, side * side).ToArray()));
            }
            return glyphs;
        }

        public int LineHeight(int pixelSize) => pixelSize + 4;
    }

    [Fact]
    public void A_gradient_replaces_the_graphic_color_in_what_is_drawn_and_a_disabled_one_leaves_it()
    {
        var image = PointerSandbox.Box("image", mUI.Canvas.Transform, 100, 100, 100, 50).GameObject.AddComponent<Image>();
        image.Color = Color.Red;
        var gradient = image.GameObject.AddComponent<Gradient>();
        gradient.topColor = Top;
        gradient.bottomColor = Bottom;
        mUI.Step();
        // The quad's corners collapse to one entry per height: the bottom edge at 100 and the top
        // at 100 + 50 = 150.
        var colors = Assert.Single(mUI.Device.Draws).Vertices.Select(v => (v.Position.Y, v.Color)).Distinct().OrderBy(v => v.Y).ToArray();
        Assert.Equal([(100f, Bottom), (150f, Top)], colors);

        gradient.Enabled = false;
        mUI.Step();
        // The gradient changed the mesh and not the image's own color, so the next frame draws
        // plain red again.
        Assert.All(Assert.Single(mUI.Device.Draws).Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }

    [Fact]
    public void A_color_blocker_tints_its_sub_tree_and_white_gives_the_remembered_colors_back_exactly()
    {
        var root = PointerSandbox.Box("root", mUI.Canvas.Transform, 0, 0, 100, 100);
        var own = root.GameObject.AddComponent<Image>();
        own.Color = new Color32(200, 100, 51, 255);
        var child = PointerSandbox.Box("child", root, 0, 0, 10, 10).GameObject.AddComponent<Image>();
        child.Color = new Color32(255, 255, 255, 128);
        var gradient = NewGradient(root);
        var blocker = root.GameObject.AddComponent<ColorBlocker>();
        mUI.Step();

        var half = new Color(0.5f, 0.5f, 0.5f, 1f);
        blocker.BlockColor = half;
        // Blue is 51 * 0.5 = 25.5, which rounds up to 26. The block's alpha of 1 leaves the
        // child's alpha at 128.
        Assert.Equal(new Color32(100, 50, 26, 255), (Color32)own.Color);
        Assert.Equal(new Color32(128, 128, 128, 128), (Color32)child.Color);
        Assert.Equal((new Color32(100, 50, 25, 255), Bottom), (gradient.topColor, gradient.bottomColor));

        // This image joins after the tint was set, and must be tinted by the end of the next frame
        // without BlockColor being assigned again.
        var late = PointerSandbox.Box("late", root, 0, 0, 10, 10).GameObject.AddComponent<Image>();
        mUI.Step();
        Assert.Equal(new Color32(128, 128, 128, 255), (Color32)late.Color);

        blocker.BlockColor = Color.White;
        // White must bring back the starting values themselves: working back from the byte 26
        // would give 26 / 0.5 = 52, not 51.
        Assert.Equal(new Color32(200, 100, 51, 255), (Color32)own.Color);
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)child.Color);
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)late.Color);
        Assert.Equal((Top, Bottom), (gradient.topColor, gradient.bottomColor));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, true)]
    public void SetColor_stores_the_new_color_and_tells_whether_it_differed(float r, float g, float b, float a, bool differed)
    {
        var current = Color.White;
        var value = new Color(r, g, b, a);

        // Passing the color already held returns false, and current equals value afterwards in
        // both cases.
        Assert.Equal(differed, ColorBlocker.SetColor(ref current, value));
        Assert.Equal(value, current);
    }
}
