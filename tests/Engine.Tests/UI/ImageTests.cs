/*
 * Checks the geometry that images, shadows and outlines generate. Each test places a graphic in a
 * UiScene, steps it so the mesh is built and drawn, then reads vertices from the device's draws or
 * triangles from the graphic's own renderer. Expected positions are in canvas space, where a
 * graphic at offset zero is centred on (400, 300). Changes made after a step show up only after
 * another one.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// Makes a solid white sprite covering its whole texture, with the pivot in the middle and 100
    /// pixels per unit. The border defaults to zero, which leaves nothing to slice.
    /// </summary>
    static Sprite MakeSprite(int width, int height, Vector4 border = default)
    {
        var texture = new Texture2D(width, height) { Name = "sprite" };
        texture.SetPixels32(Enumerable.Repeat(Color32.White, width * height).ToArray());
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f), 100f, 0, SpriteMeshType.FullRect, border);
    }

    /// <summary>
    /// Flattens the vertices of all recorded draws in draw order, so a test doesn't depend on how
    /// the graphics were batched.
    /// </summary>
    static List<BatchVertex> Vertices(UiScene scene) => scene.Device.Draws.SelectMany(d => d.Vertices).ToList();

    [Theory]
    [InlineData(true, 36)]
    [InlineData(false, 32)]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle(bool fillCenter, int vertexCount)
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>("sliced", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = MakeSprite(30, 30, new Vector4(10, 10, 10, 10));
        image.Type = Image.ImageType.Sliced;
        image.FillCenter = fillCenter;
        scene.Step();

        var vertices = Vertices(scene);
        Assert.Equal(vertexCount, vertices.Count);
        var xs = vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // The 200-wide image spans 300 to 500, and the 10-pixel borders keep their size, which
        // puts the inner edges at 310 and 490.
        Assert.Equal(new[] { 300f, 310f, 490f, 500f }, xs);
        var us = vertices.Select(v => v.UV0.X).Distinct().Order().ToArray();
        // The same borders lie at 10/30 and 20/30 of the sprite's width. These are computed
        // fractions, hence the tolerant comparer.
        Assert.Equal(new[] { 0f, 10f / 30f, 20f / 30f, 1f }, us, new FloatComparer());
    }

    [Fact]
    public void Tiled_images_repeat_the_sprite_and_cut_the_last_tiles()
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>("tiled", Vector2.Zero, new Vector2(70, 40));
        image.Sprite = MakeSprite(30, 30);
        image.Type = Image.ImageType.Tiled;
        scene.Step();

        var vertices = Vertices(scene);
        // A 70x40 area takes columns of 30, 30 and 10 and rows of 30 and 10, so 3 * 2 = 6 quads.
        Assert.Equal(6 * 4, vertices.Count);
        // The image's right edge is at 400 + 35 = 435. The last column is 10 wide, so its texture
        // coordinate stops at 10/30 instead of squeezing in the full sprite.
        Assert.Equal(10f / 30f, vertices.Where(v => v.Position.X == 435f).Max(v => v.UV0.X), 4);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 2, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.75f, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 1, 1f, 1f)]
    [InlineData(Image.FillMethod.Radial360, 1, 0f, 0f)]
    public void Filled_images_cover_the_filled_share_of_their_rectangle(Image.FillMethod method, int origin, float amount, float share)
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>("filled", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = MakeSprite(16, 16);
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        scene.Step();

        // Area is compared rather than vertices because the fill methods cut the rectangle into
        // different shapes. A quarter fill of 100x100 must cover 2500, and an amount of 0 must
        // cover nothing.
        Assert.Equal(share * 100 * 100, TriangleArea(image.CanvasRenderer), 1);
    }

    [Fact]
    public void A_radial_fill_from_the_bottom_goes_clockwise_through_the_left()
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>("filled", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = MakeSprite(16, 16);
        image.Type = Image.ImageType.Filled;
        image.FillAmount = 0.25f;
        scene.Step();

        // A quarter turn clockwise from straight down covers the lower left quadrant.
        var vertices = Vertices(scene);
        Assert.All(vertices, v => Assert.True(v.Position.X <= 400.01f && v.Position.Y <= 300.01f, $"{v.Position} outside the lower left"));
        // Only the direction changes, so the same quarter turn must now mirror to the lower right
        // quadrant.
        image.FillClockwise = false;
        scene.Step();
        Assert.All(Vertices(scene), v => Assert.True(v.Position.X >= 399.99f && v.Position.Y <= 300.01f, $"{v.Position} outside the lower right"));
    }

    [Fact]
    public void PreserveAspect_and_native_size_follow_the_sprite()
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>("image", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = MakeSprite(64, 32);
        image.PreserveAspect = true;
        scene.Step();
        var ys = Vertices(scene).Select(v => v.Position.Y).Distinct().Order().ToArray();
        // A 64x32 sprite has a 2:1 ratio, so in a 100x100 rectangle it is drawn 100x50, centred on
        // 300: from 275 to 325.
        Assert.Equal(new[] { 275f, 325f }, ys);

        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform.Rect.Size);
        Assert.Equal(64f, image.PreferredWidth);
    }

    [Fact]
    public void A_destroyed_sprite_draws_the_plain_colour_with_a_warning()
    {
        using var scene = new UiScene();
        using var log = new CapturedLog();
        var image = scene.Add<Image>("image", Vector2.Zero, new Vector2(10, 10));
        image.Sprite = MakeSprite(8, 8);
        scene.Step();
        EngineObject.DestroyImmediate(image.Sprite);
        // Both geometry and material are marked dirty so that the next step has to look at the
        // destroyed sprite again.
        image.SetVerticesDirty();
        image.SetMaterialDirty();
        scene.Step();

        Assert.Contains(log.Entries, e => e.Message.Contains("has been destroyed"));
        Assert.Same(Graphic.WhiteTexture, scene.Device.Draws.Single().Texture);
    }

    [Fact]
    public void Shadows_and_outlines_draw_copies_under_the_graphic()
    {
        using var scene = new UiScene();
        var text = scene.AddText("text", "字", Vector2.Zero, new Vector2(100, 100));
        var shadow = text.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -2);
        scene.Step();
        var vertices = Vertices(scene);
        Assert.Equal(8, vertices.Count);
        // One glyph has four vertices. The originals keep indices 0 to 3 and the shadow's copies
        // follow from 4, half transparent and moved by the effect distance.
        Assert.Equal(128, vertices[4].Color.A);
        Assert.Equal(vertices[0].Position + new Vector3(2, -2, 0), vertices[4].Position);
        // The copy's triangles come first, so it is drawn under the original.
        Assert.True(text.CanvasRenderer.Indices[0] >= 4);

        EngineObject.DestroyImmediate(shadow);
        text.GameObject.AddComponent<Outline>();
        scene.Step();
        // The outline adds four copies of the glyph: (4 + 1) * 4 = 20 vertices.
        Assert.Equal(20, Vertices(scene).Count);
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges of each triangle, so winding doesn't
    /// matter. A full 100x100 quad gives 5000 + 5000. Overlapping triangles would count twice,
    /// which makes a fill that covers a spot twice fail too.
    /// </summary>
    static float TriangleArea(CanvasRenderer renderer)
    {
        var vertices = renderer.Vertices;
        var indices = renderer.Indices;
        var area = 0f;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]].Position;
            var b = vertices[indices[i + 1]].Position;
            var c = vertices[indices[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code; a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
