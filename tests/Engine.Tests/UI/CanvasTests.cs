/*
 * Checks what a canvas sends to the graphics device and what it reports back: positions, colours,
 * batches, clips, scaling, sorting and raycasts. Each test builds a small hierarchy in a UiScene,
 * steps it so that layout and drawing happen, and reads the draws of the last frame. The expected
 * numbers follow from an 800 by 600 screen whose centre, (400, 300), is where an anchored position
 * of zero lies. After a change the scene must be stepped again before its draws show it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasTests
{
    [Fact]
    public void An_overlay_canvas_draws_its_graphics_in_screen_pixels_in_hierarchy_order()
    {
        using var scene = new UiScene();
        // Both images share one centre, and front is added later, so it must be drawn on top.
        // Neither has a sprite, so they fit in one draw: vertices 0 to 3 are back and 4 to 7 are
        // front.
        var back = scene.Add<Image>("back", new Vector2(-100, 0), new Vector2(100, 50));
        back.Color = Color.Red;
        var front = scene.Add<Image>("front", new Vector2(-100, 0), new Vector2(20, 20));
        front.Color = Color.Blue;

        scene.Step();

        var draw = Assert.Single(scene.Device.Draws);
        Assert.Equal(8, draw.VertexCount);
        // Centre of the 800x600 screen is (400, 300); "back" sits 100 to its left.
        Assert.Equal(new Vector3(250, 275, 0), draw.Vertices[0].Position);
        Assert.Equal(new Vector3(350, 325, 0), draw.Vertices[2].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), draw.Vertices[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), draw.Vertices[4].Color);
        Assert.Equal([back, front], scene.Canvas.DrawnGraphics);
        Assert.True(front.Depth > back.Depth);
    }

    /// <summary>
    /// Run in both orders, because the image must find the text's page whether it comes before or
    /// after the text that uses it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Plain_images_draw_from_the_white_block_of_the_text_page_in_one_batch(bool imageFirst)
    {
        using var scene = new UiScene();
        Image AddImage() => scene.Add<Image>("panel", Vector2.Zero, new Vector2(100, 40));
        var image = imageFirst ? AddImage() : null;
        var text = scene.AddText("label", "你好", Vector2.Zero, new Vector2(100, 40));
        // Only runs when the image was not made above, which puts it after the text in the
        // hierarchy.
        image ??= AddImage();
        var sprite = new Texture2D(2, 2);
        var icon = scene.Add<Image>("icon", Vector2.Zero, new Vector2(10, 10));
        icon.Sprite = Sprite.Create(sprite, new Rect(0, 0, 2, 2), new Vector2(0.5f), 100f);

        scene.Step();

        // Image and text share the page; the sprite image needs its own texture.
        Assert.Equal(2, scene.Device.Draws.Count);
        var shared = scene.Device.Draws[0];
        var page = Assert.IsType<Texture2D>(shared.Texture);
        Assert.Same(text.Font!.Atlas.Pages[0], page);
        // The batch holds the vertices in drawing order, so an image that comes second starts
        // after all the vertices of the text.
        var imageStart = imageFirst ? 0 : text.CanvasRenderer.VertexCount;
        for (var i = imageStart; i < imageStart + 4; i++)
        {
            // All four corners share one UV inside the white block, so the image shows its plain
            // colour.
            Assert.Equal(page.SolidWhiteUV, shared.Vertices[i].UV0);
        }
        Assert.Same(sprite, scene.Device.Draws[1].Texture);

        // Unchanged meshes copied into the next build keep drawing from the white block.
        image.Color = Color.Red;
        scene.Step();
        Assert.Equal(2, scene.Device.Draws.Count);
        Assert.Equal(page.SolidWhiteUV, scene.Device.Draws[0].Vertices[imageStart].UV0);
    }

    [Fact]
    public void A_plain_image_with_a_material_of_its_own_keeps_its_uvs_and_the_white_texture()
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>("panel", Vector2.Zero, new Vector2(100, 40));
        // With its own material the image cannot join the text's batch, so it has no reason to
        // draw from the atlas page and there are two draws.
        image.Material = new Material(Shader.Find("UI/Default")!);
        scene.AddText("label", "你好", Vector2.Zero, new Vector2(100, 40));

        scene.Step();

        Assert.Equal(2, scene.Device.Draws.Count);
        Assert.Same(Graphic.WhiteTexture, scene.Device.Draws[0].Texture);
        // Vertex 1 is the upper left corner, which has UV (0, 1) as long as the quad spans its
        // whole texture; in the white block it would have the same UV as the other corners.
        Assert.Equal(Vector2.UnitY, scene.Device.Draws[0].Vertices[1].UV0);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_rebuilds_nothing()
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>("image", Vector2.Zero, new Vector2(10, 10));
        var text = scene.AddText("text", "你好", new Vector2(0, 50), new Vector2(100, 30));
        // Counts mesh rebuilds of both graphics together: two for the first frame, and one more
        // when the text changes.
        var rebuilt = 0;
        image.VerticesRebuilt += () => rebuilt++;
        text.VerticesRebuilt += () => rebuilt++;
        scene.Step();
        Assert.Equal(2, rebuilt);
        var version = image.CanvasRenderer.MeshVersion;

        scene.Step(3);
        Assert.Equal(2, rebuilt);
        Assert.Equal(version, image.CanvasRenderer.MeshVersion);
        // The plain image draws from the atlas page's white block, in the text's batch.
        Assert.Single(scene.Device.Draws);
        // The image is 10 wide around 400, so its left edge is at 395. Moving it by 5 below brings
        // that edge to 400.
        Assert.Equal(395, scene.Device.Draws[0].Vertices[0].Position.X);

        image.RectTransform.AnchoredPosition = new Vector2(5, 0);
        scene.Step();
        // A move re-places the vertices but does not rebuild the mesh.
        Assert.Equal(2, rebuilt);
        Assert.Equal(400, scene.Device.Draws[0].Vertices[0].Position.X);

        text.Content = "再见";
        scene.Step();
        Assert.Equal(3, rebuilt);
    }

    [Fact]
    public void CanvasGroup_alpha_and_cross_fade_tint_what_is_drawn()
    {
        using var scene = new UiScene();
        var panel = UiScene.Rect("panel", scene.Canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var image = scene.Add<Image>("image", Vector2.Zero, new Vector2(10, 10), panel);
        scene.Step();

        group.Alpha = 0.5f;
        scene.Step();
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal(128, scene.Device.Draws[0].Vertices[0].Color.A);

        image.CrossFadeAlpha(0f, 0.1f, true);
        scene.Step(3);
        var fading = scene.Device.Draws[0].Vertices[0].Color.A;
        // The group alone would give 128, so at most 127 shows that the fade has begun, and at
        // least 1 that it has not finished.
        Assert.InRange(fading, 1, 127);
        scene.Step(10);
        // Asks for no visible vertex rather than for no draw, so it holds whether a faded image is
        // left out or drawn with alpha 0.
        Assert.DoesNotContain(scene.Device.Draws, d => d.Vertices.Any(v => v.Color.A > 0));
    }

    /// <summary>
    /// The width and height ratios to 800x600 are mixed by their logarithms. At 1600x600 they are 2
    /// and 1, so a match of 0.5 gives the square root of 2. At 400x1200 they are 0.5 and 2, which
    /// cancel out to 1.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.4142135f)]
    [InlineData(400, 1200, 0.5f, 1f)]
    public void The_scaler_scales_with_the_screen_matching_width_or_height(int width, int height, float match, float expected)
    {
        using var scene = new UiScene();
        var scaler = scene.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;
        Screen.SetSize(width, height);

        scene.Step();

        Assert.Equal(expected, scene.Canvas.ScaleFactor, 4);
        // The canvas measures itself in scaled units: 1600 pixels at a factor of 1.4142 leave a
        // width of about 1131.
        Assert.Equal(width / expected, scene.CanvasRect.Rect.Width, 2);
        Assert.Equal(height / expected, scene.CanvasRect.Rect.Height, 2);
    }

    /// <summary>
    /// The ratios are 2 for the width and 1 for the height. Expand takes the smaller, so the canvas
    /// is never below the reference size, and Shrink takes the larger.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 1600, 600, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1600, 600, 2f)]
    public void The_scaler_can_expand_or_shrink(CanvasScaler.ScreenMatchMode mode, int width, int height, float expected)
    {
        using var scene = new UiScene();
        var scaler = scene.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchMode = mode;
        Screen.SetSize(width, height);
        scene.Step();
        Assert.Equal(expected, scene.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Canvases_draw_by_SortingOrder_and_a_nested_canvas_can_sort_on_its_own()
    {
        using var scene = new UiScene();
        // Made before the images of the main canvas, so only its sorting order can put it on top.
        var upper = new GameObject("upper").AddComponent<Canvas>();
        upper.SortingOrder = 5;
        var onUpper = scene.Add<Image>("onUpper", Vector2.Zero, new Vector2(10, 10), upper.Transform);
        onUpper.Color = Color.Green;
        var onMain = scene.Add<Image>("onMain", Vector2.Zero, new Vector2(10, 10));
        onMain.Color = Color.Red;
        var nested = UiScene.Rect("nested", scene.Canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Canvas>();
        var inNested = scene.Add<Image>("inNested", Vector2.Zero, new Vector2(10, 10), nested.Transform);
        inNested.Color = Color.Blue;
        scene.Step();

        // The nested canvas draws within the main one, so red and blue share a batch before green.
        Assert.Equal(2, scene.Device.Draws.Count);
        // Vertices 4 to 7 are the nested image, which follows the four of the red one in the same
        // draw.
        Assert.Equal(new Color32(0, 0, 255, 255), scene.Device.Draws[0].Vertices[4].Color);
        Assert.Equal(new Color32(0, 255, 0, 255), scene.Device.Draws[1].Vertices[0].Color);

        nested.OverrideSorting = true;
        // With sorting of its own the nested canvas leaves the main batch, and 10 puts it above
        // the 5 of upper, so blue moves from the first draw to the third.
        nested.SortingOrder = 10;
        scene.Step();
        Assert.Equal(3, scene.Device.Draws.Count);
        Assert.Equal(new Color32(0, 0, 255, 255), scene.Device.Draws[2].Vertices[0].Color);
        Assert.Same(upper, ((RectTransform)onUpper.Transform).OwnerCanvas);
    }

    [Fact]
    public void Masks_clip_draws_and_raycasts_to_their_rectangle()
    {
        using var scene = new UiScene();
        // Covers 350 to 450 across and 250 to 350 up, which is the clip expected below.
        var viewport = scene.Add<Image>("viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        var inside = scene.Add<Image>("inside", new Vector2(40, 0), new Vector2(40, 40), viewport.Transform);
        var outside = scene.Add<Image>("outside", new Vector2(200, 0), new Vector2(40, 40), viewport.Transform);
        scene.Step();

        var draw = Assert.Single(scene.Device.Draws);
        Assert.Equal(new RectInt(350, 250, 100, 100), draw.Clip);
        // Four vertices each for viewport and inside. The outside image starts at 580, wholly
        // beyond the mask, and adds none.
        Assert.Equal(8, draw.VertexCount);
        // "inside" sticks out on the right (420..460): hits up to the mask's edge only.
        Assert.True(inside.Raycast(new Vector2(445, 300), null));
        Assert.False(inside.Raycast(new Vector2(455, 300), null));
        // The point lies at the centre of the outside image, so only the mask can make this miss.
        Assert.False(outside.Raycast(new Vector2(600, 300), null));
        Assert.True(viewport.Raycast(new Vector2(400, 300), null));
    }

    [Fact]
    public void A_group_that_blocks_no_raycasts_lets_them_through()
    {
        using var scene = new UiScene();
        var button = scene.Add<Image>("button", Vector2.Zero, new Vector2(100, 100));
        var group = button.GameObject.AddComponent<CanvasGroup>();
        Assert.True(button.Raycast(new Vector2(400, 300), null));
        group.BlocksRaycasts = false;
        Assert.False(button.Raycast(new Vector2(400, 300), null));
        // Switched off while the group blocks again, so each of the two settings is shown to stop
        // a hit without the other.
        button.RaycastTarget = false;
        group.BlocksRaycasts = true;
        Assert.False(button.Raycast(new Vector2(400, 300), null));
    }

    [Fact]
    public void A_camera_canvas_stands_in_front_of_its_camera_and_maps_screen_points()
    {
        using var scene = new UiScene();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 150f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        scene.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        scene.Canvas.WorldCamera = camera;
        // The camera stands at z = -10 and looks along positive z, so a distance of 50 puts the
        // canvas at z = 40.
        scene.Canvas.PlaneDistance = 50f;
        var image = scene.Add<Image>("image", new Vector2(100, 0), new Vector2(100, 100));
        scene.Step();

        // 300 world units over 600 pixels: half a unit per pixel, the canvas 50 in front of the camera.
        var corners = image.RectTransform.GetWorldCorners();
        // The image's centre is 100 pixels to the right, or 50 units, and half its size is 25
        // units: it runs from 25 to 75 across and from -25 to 25 up.
        Assert.Equal(new Vector3(25, -25, 40), corners[0]);
        Assert.Equal(new Vector3(75, 25, 40), corners[2]);
        Assert.True(image.Raycast(new Vector2(500, 300), camera));
        Assert.False(image.Raycast(new Vector2(300, 300), camera));
        // The image's centre is at (500, 300) on the screen, so the point is 40 to the right and
        // 20 up. The result is in the canvas's own units, not in the smaller world units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(image.RectTransform, new Vector2(540, 320), camera, out var local));
        Assert.Equal(40f, local.X, 3);
        Assert.Equal(20f, local.Y, 3);
        // The way back doubles the units: 400 + 75 * 2 = 550 and 300 + 25 * 2 = 350.
        Assert.Equal(new Vector2(550, 350), RectTransformUtility.WorldToScreenPoint(camera, corners[2]));
        var draw = Assert.Single(scene.Device.Draws);
        Assert.Equal(new Vector3(25, -25, 40), draw.Vertices[0].Position);
    }

    [Fact]
    public void A_copied_panel_draws_on_its_own()
    {
        using var scene = new UiScene();
        var panel = scene.Add<Image>("panel", new Vector2(-200, 0), new Vector2(100, 100));
        var label = scene.AddText("label", "原来", Vector2.Zero, new Vector2(100, 30), parent: panel.Transform);
        scene.Step();

        // Instantiating copies the label with its panel. The copy needs a renderer of its own, or
        // its new text would overwrite the mesh of the original.
        var copy = EngineObject.Instantiate(panel.GameObject, scene.Canvas.Transform);
        var copyRect = (RectTransform)copy.Transform;
        copyRect.AnchoredPosition = new Vector2(200, 0);
        copy.GetComponentInChildren<Text>()!.Content = "复制";
        scene.Step();

        Assert.Equal("原来", label.Content);
        Assert.Equal(4, scene.Canvas.DrawnGraphics.Count);
        Assert.NotSame(label.CanvasRenderer, copy.GetComponentInChildren<Text>()!.CanvasRenderer);
        var xs = scene.Device.Draws.SelectMany(d => d.Vertices).Select(v => v.Position.X).ToList();
        // The left edges of the two panels: 400 - 200 - 50 = 150 for the original and 400 + 200 -
        // 50 = 550 for the copy.
        Assert.Contains(150f, xs);
        Assert.Contains(550f, xs);
    }

    [Fact]
    public void A_Mask_can_hide_its_own_graphic_and_a_RectMask2D_clips_what_it_is_given()
    {
        using var scene = new UiScene();
        var viewport = scene.Add<Image>("viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.Color = Color.Red;
        var mask = viewport.GameObject.AddComponent<Mask>();
        var child = scene.Add<Image>("child", Vector2.Zero, new Vector2(300, 300), viewport.Transform);
        var elsewhere = scene.Add<Image>("elsewhere", new Vector2(0, 0), new Vector2(300, 300));
        var clipper = scene.Add<RectMask2D>("clipper", new Vector2(-100, 0), new Vector2(50, 50));
        // The image is a sibling of the clipper and not its child, so it is clipped only because
        // it is handed over here.
        clipper.AddClippable(elsewhere);
        scene.Step();

        // The draw with eight vertices is viewport and child together. The child is 300 wide but
        // is cut to the 100 of the mask, which here clips by rectangle.
        Assert.Equal(new RectInt(350, 250, 100, 100), scene.Device.Draws.First(d => d.VertexCount == 8).Clip);
        // The clipper is centred at (300, 300) and 50 wide, so its clip starts at 275 both ways.
        // The image it was given comes last in the hierarchy among those that draw.
        Assert.Equal(new RectInt(275, 275, 50, 50), scene.Device.Draws.Last().Clip);
        mask.ShowMaskGraphic = false;
        scene.Step();
        // Only viewport is red, so no red vertex means the mask's own graphic is gone, while the
        // child must still be drawn.
        Assert.DoesNotContain(scene.Device.Draws.SelectMany(d => d.Vertices), v => v.Color == new Color32(255, 0, 0, 255));
        Assert.Contains(child, scene.Canvas.DrawnGraphics);
    }

    [Fact]
    public void A_graphic_moved_to_another_canvas_leaves_the_first()
    {
        using var scene = new UiScene();
        var other = new GameObject("other").AddComponent<Canvas>();
        var image = scene.Add<Image>("image", Vector2.Zero, new Vector2(10, 10));
        scene.Step();
        Assert.Contains(image, scene.Canvas.DrawnGraphics);

        // Passing false keeps the local placement instead of the world position.
        image.Transform.SetParent(other.Transform, false);
        scene.Step();

        Assert.DoesNotContain(image, scene.Canvas.DrawnGraphics);
        Assert.Contains(image, other.DrawnGraphics);
        // A single draw shows that the first canvas keeps no stale copy of the image in its last
        // build.
        Assert.Single(scene.Device.Draws);
    }
}
