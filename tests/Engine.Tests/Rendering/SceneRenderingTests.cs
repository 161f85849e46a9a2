/*
 * Checks what a whole rendered frame sends to the graphics device: camera order, sorting,
 * batching, culling, canvases and trails. A test builds scene objects, calls Step on the engine
 * loop, and then reads the clears and draws that the recording device kept for that frame. The
 * device, the screen size and the render registry are reached through static members, so the
 * constructor sets the first two before a scene is built. Most scenes use a separate texture per
 * sprite where the order matters, because sprites sharing a texture can merge into one draw.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class SceneRenderingTests : IDisposable
{
    readonly EngineLoop mEngine = new() { RenderPipeline = new RenderPipeline() };
    readonly RecordingGraphicsDevice mDevice = new();
    readonly Texture2D mTexture = new(16, 16);

    public SceneRenderingTests()
    {
        Graphics.Device = mDevice;
        Screen.SetSize(800, 600);
    }

    /// <summary>
    /// The engine goes first, while the device it drew with is still in place. A fresh device then
    /// replaces it, so the static property does not keep this test's recordings.
    /// </summary>
    public void Dispose()
    {
        mEngine.Dispose();
        Graphics.Device = new RecordingGraphicsDevice();
    }

    /// <summary>
    /// At 800 by 600 the view reaches 3 units up and 4 sideways from the origin. The camera stands
    /// at z = -10 and looks towards positive z, so a larger z is farther away.
    /// </summary>
    static Camera NewCamera(string name, float depth, Color background)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        camera.Depth = depth;
        camera.BackgroundColor = background;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// 16 pixels at 16 per unit give a sprite of one unit square, centred on its position.
    /// </summary>
    SpriteRenderer NewSprite(string name, Vector3 position, Texture2D? texture = null)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture ?? mTexture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        renderer.Transform.Position = position;
        return renderer;
    }

    /// <summary>
    /// Stands in for a UI canvas: it notes the target size it was given and adds one quad, so both
    /// the call order and the batching can be checked. A null camera makes it an overlay.
    /// </summary>
    sealed class RecordingCanvas(string name, Camera? camera, int order, Material material, List<string> journal) : IRenderCanvas
    {
        public Camera? WorldCamera => camera;
        public int SortingOrder => order;
        public bool IsVisible => true;

        public void Render(DrawBatcher batcher, in RenderContext context)
        {
            journal.Add($"{name}:{context.TargetWidth}x{context.TargetHeight}");
            // Positions and colors do not matter here, but the clip rectangle does: it is looked
            // up again in the recorded draw.
            batcher.AddQuad(material, null, default, default, default, default, new RectInt(1, 2, 3, 4));
        }
    }

    [Fact]
    public void Thousand_sprites_of_one_texture_make_one_draw()
    {
        NewCamera("camera", 0, Color.Black);
        for (var i = 0; i < 1000; i++)
        {
            // The grid runs from -2 to 1.9 in x and from -1.2 to 1.2 in y, well inside the view,
            // so culling removes none of the sprites.
            NewSprite($"s{i}", new Vector3((i % 40 - 20) * 0.1f, (i / 40 - 12) * 0.1f, 0));
        }

        mEngine.Step(0.016f);

        var draw = Assert.Single(mDevice.Draws);
        // Four vertices for each of the 1000 sprites, in a single batch.
        Assert.Equal(4000, draw.VertexCount);
        Assert.Same(mTexture, draw.Texture);
        Assert.Same(SpriteRenderer.DefaultMaterial, draw.Material);
    }

    [Fact]
    public void Cameras_render_in_DepthOrder_each_into_its_target()
    {
        var target = new RenderTexture(64, 64);
        var late = NewCamera("late", 5, Color.Red);
        NewCamera("early", -1, Color.Green);
        var offscreen = NewCamera("offscreen", 0, Color.Blue);
        offscreen.TargetTexture = target;
        NewSprite("sprite", Vector3.Zero);

        mEngine.Step(0.016f);

        // A black clear of the screen comes before the cameras, which then follow by depth -1, 0
        // and 5 regardless of the order they were created in.
        Assert.Equal([Color.Black, Color.Green, Color.Blue, Color.Red], mDevice.Clears.Select(c => c.Background));
        Assert.Equal([null, null, target, null], mDevice.Clears.Select(c => c.Target));
        // The one sprite is drawn once per camera, each time into that camera's target.
        Assert.Equal([null, target, null], mDevice.Draws.Select(d => d.Target));
        // The pixel rectangle follows the size of the target texture, not that of the screen.
        Assert.Equal(new Rect(0, 0, 64, 64), offscreen.PixelRect);
        Assert.Equal(new Rect(0, 0, 800, 600), late.PixelRect);
    }

    [Fact]
    public void Renderers_sort_by_order_then_back_to_front()
    {
        NewCamera("camera", 0, Color.Black);
        Texture2D[] textures = [new(16, 16), new(16, 16), new(16, 16), new(16, 16)];
        // Distances from the camera are 9 for near and 15 for far. These two share order 0, so
        // distance decides and the farther one is drawn first.
        var near = NewSprite("near", new Vector3(0, 0, -1), textures[0]);
        var far = NewSprite("far", new Vector3(0, 0, 5), textures[1]);
        var top = NewSprite("top", new Vector3(0, 0, -2), textures[2]);
        // The order outranks distance: top would come last by depth as well, but bottom is
        // separated from far by its order of -10 before depth is looked at.
        top.SortingOrder = 10;
        var bottom = NewSprite("bottom", new Vector3(0, 0, 9), textures[3]);
        bottom.SortingOrder = -10;

        mEngine.Step(0.016f);

        Assert.Equal([textures[3], textures[1], textures[0], textures[2]], mDevice.Draws.Select(d => d.Texture));
    }

    [Fact]
    public void A_sorting_group_sorts_its_renderers_as_one_at_its_order_and_by_their_own_order_inside()
    {
        NewCamera("camera", 0, Color.Black);
        Texture2D[] textures = [new(16, 16), new(16, 16), new(16, 16), new(16, 16)];
        var group = new GameObject("group").AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        var inner = NewSprite("inner", new Vector3(0, 0, 1), textures[0]);
        // The extreme orders 100 and -100 show that inside a group they rank members against each
        // other and not against outside sprites.
        inner.SortingOrder = 100;
        inner.Transform.SetParent(group.Transform);
        var innerFirst = NewSprite("innerFirst", new Vector3(0, 0, 1), textures[1]);
        innerFirst.SortingOrder = -100;
        innerFirst.Transform.SetParent(group.Transform);
        var above = NewSprite("above", Vector3.Zero, textures[2]);
        above.SortingOrder = 6;
        var below = NewSprite("below", Vector3.Zero, textures[3]);
        below.SortingOrder = 4;

        mEngine.Step(0.016f);
        // Below (4) comes first, then the group (5) with innerFirst before inner, then above (6).
        Assert.Equal([textures[3], textures[1], textures[0], textures[2]], mDevice.Draws.Select(d => d.Texture));

        group.Enabled = false;
        mEngine.Step(0.016f);
        // With the group disabled the sprites' own orders count again: -100, 4, 6, 100. The list
        // holds four draws, not eight, as the device keeps the last frame's draws.
        Assert.Equal([textures[1], textures[3], textures[2], textures[0]], mDevice.Draws.Select(d => d.Texture));
    }

    [Fact]
    public void CullingMask_and_view_volume_decide_visibility()
    {
        var camera = NewCamera("camera", 0, Color.Black);
        // Clears bit 5, so the camera skips objects on layer 5 and keeps the other layers.
        camera.CullingMask = ~(1 << 5);
        var shown = NewSprite("shown", Vector3.Zero);
        var hiddenLayer = NewSprite("layer", Vector3.Zero);
        hiddenLayer.GameObject.Layer = 5;
        var away = NewSprite("away", new Vector3(100, 0, 0));
        var events = new List<string>();
        away.BecameVisible += () => events.Add("visible");
        away.BecameInvisible += () => events.Add("invisible");

        mEngine.Step(0.016f);
        Assert.True(shown.IsVisible);
        Assert.False(hiddenLayer.IsVisible);
        Assert.False(away.IsVisible);
        // One quad means that neither the sprite on the hidden layer nor the one at x = 100 was
        // sent to the device.
        Assert.Equal(4, Assert.Single(mDevice.Draws).VertexCount);

        // Moves into view for one frame and out again for the next. The first frame raised no
        // event, since the sprite was not visible before it either.
        away.Transform.Position = new Vector3(1, 0, 0);
        mEngine.Step(0.016f);
        away.Transform.Position = new Vector3(-100, 0, 0);
        mEngine.Step(0.016f);

        Assert.Equal(["visible", "invisible"], events);
    }

    [Fact]
    public void Canvases_draw_after_their_camera_in_SortingOrder_and_overlays_last()
    {
        var first = NewCamera("first", 0, Color.Black);
        NewCamera("second", 1, Color.Black);
        NewSprite("sprite", Vector3.Zero);
        var journal = new List<string>();
        var ui = new Material(Shader.Find("UI/Default")!);
        var registry = RenderRegistry.Current;
        // Its order of -100 is lower than the others', yet it must come last, because overlays
        // wait until the cameras are done.
        registry.AddCanvas(new RecordingCanvas("overlay", null, -100, ui, journal));
        registry.AddCanvas(new RecordingCanvas("front", first, 2, ui, journal));
        // Added after the front canvas on purpose, so that registration order alone would give the
        // wrong result.
        registry.AddCanvas(new RecordingCanvas("back", first, 1, ui, journal));

        mEngine.Step(0.016f);

        Assert.Equal(["back:800x600", "front:800x600", "overlay:800x600"], journal);
        // sprite with each camera, the two canvases of the first camera in one batch, the overlay.
        Assert.Equal([4, 8, 4, 4], mDevice.Draws.Select(d => d.VertexCount));
        Assert.Equal(new RectInt(1, 2, 3, 4), mDevice.Draws[1].Clip);
    }

    [Fact]
    public void Reading_the_material_gives_the_renderer_its_own_copy()
    {
        var a = NewSprite("a", Vector3.Zero);
        var b = NewSprite("b", Vector3.Zero);

        // The first read makes a private copy and installs it as the shared material; later reads
        // return that same copy. Without the copy, the red color would reach the other sprite
        // through the default material.
        var own = a.Material!;
        own.Color = Color.Red;

        Assert.NotSame(SpriteRenderer.DefaultMaterial, own);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(own, a.Material);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
    }

    [Fact]
    public void Trail_grows_while_moving_and_clear_empties_it()
    {
        NewCamera("camera", 0, Color.Black);
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        // Each step moves the trail by 0.5 units and adds a point. The five steps last 0.5 seconds
        // in total, so no point has expired yet.
        for (var i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            mEngine.Step(0.1f);
        }
        Assert.Equal(5, trail.PositionCount);
        // Each point contributes two vertices to the strip, 5 * 2 = 10.
        Assert.Equal(10, Assert.Single(mDevice.Draws).VertexCount);

        // Standing still for 0.6 seconds outlasts the trail time of 0.5, so the older points
        // expire and a single one remains.
        for (var i = 0; i < 6; i++)
        {
            mEngine.Step(0.1f);
        }
        Assert.Equal(1, trail.PositionCount);

        // The move gives the trail something to lose, so that Clear is tested on more than the one
        // point left above.
        trail.Transform.Position = new Vector3(0, 1, 0);
        mEngine.Step(0.1f);
        trail.Clear();
        mEngine.Step(0.1f);
        Assert.Equal(1, trail.PositionCount);
        // One point has no length to draw, so the trail sends nothing.
        Assert.Empty(mDevice.Draws);
    }
}
