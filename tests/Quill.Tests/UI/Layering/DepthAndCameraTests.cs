/*
 * Covers how UI objects get their sorting order and their camera from the scene around them.
 * UIDepth adds its offsets to the order of the enclosing canvas, while UIRenderCamera and
 * SetupCanvasCamera look up a camera and assign it to their canvas. Components whose settings
 * matter on activation are added to inactive objects, configured and then activated, and
 * mHost.Step runs the work that happens per frame or at start.
 */
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Layering;

[Collection(GlobalStateCollection.NAME)]
public sealed class DepthAndCameraTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    static Canvas NewCanvas(string name, int sortingOrder)
    {
        var canvas = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    static GameObject Child(string name, Transform parent, bool active = true)
    {
        var child = new GameObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent, false);
        child.SetActive(active);
        return child;
    }

    /// <summary>
    /// The holder stays inactive so both offsets are set before UIDepth first runs. The caller has
    /// to activate it, or nothing is applied.
    /// </summary>
    static UIDepth NewDepth(Transform parent, int renderOrder, int uiOrder)
    {
        var holder = Child("depth", parent, active: false);
        var depth = holder.AddComponent<UIDepth>();
        depth.RenderOrder = renderOrder;
        depth.UIOrder = uiOrder;
        return depth;
    }

    [Fact]
    public void Depth_places_every_renderer_below_and_its_own_canvas_at_offsets_from_the_enclosing_canvas()
    {
        var root = NewCanvas("root", 30);
        var depth = NewDepth(root.Transform, 2, 5);
        var shown = Child("shown", depth.Transform).AddComponent<SpriteRenderer>();
        var hidden = Child("hidden", shown.Transform, active: false).AddComponent<SpriteRenderer>();
        depth.GameObject.SetActive(true);

        // No step has run yet, so activation alone applies the orders: 30 + 2 = 32. The inactive
        // renderer is included, so it is already right when it is shown later.
        Assert.Equal((32, 32), (shown.SortingOrder, hidden.SortingOrder));
        // The test never adds this canvas; UIDepth creates it on its own object and gives it 30 +
        // 5.
        var own = depth.GetComponent<Canvas>()!;
        Assert.True(own.OverrideSorting);
        Assert.Equal(35, own.SortingOrder);

        // Nothing tells the depth about this change; it picks up the new base on the next step.
        root.SortingOrder = 40;
        mHost.Step();
        Assert.Equal((42, 42, 45), (shown.SortingOrder, hidden.SortingOrder, own.SortingOrder));

        depth.UIOrder = 1;
        mHost.Step();
        Assert.Equal(41, own.SortingOrder);
    }

    [Fact]
    public void Depth_skips_canvases_of_other_depth_objects_and_retries_each_frame_until_a_canvas_encloses_it()
    {
        var loose = new GameObject("loose", typeof(RectTransform));
        var outer = NewDepth(loose.Transform, 0, 100);
        var inner = NewDepth(outer.Transform, 3, 7);
        var sprite = Child("sprite", inner.Transform).AddComponent<SpriteRenderer>();
        outer.GameObject.SetActive(true);
        inner.GameObject.SetActive(true);
        mHost.Step(2);
        // With no canvas above, the depth neither creates its own canvas nor touches the
        // renderers, even after two frames.
        Assert.Null(inner.GetComponent<Canvas>());
        Assert.Equal(0, sprite.SortingOrder);

        var root = NewCanvas("root", 10);
        loose.Transform.SetParent(root.Transform, false);
        mHost.Step();

        Assert.Equal(110, outer.GetComponent<Canvas>()!.SortingOrder);
        // The base is root's 10, not outer's 110: 10 + 7 = 17. The sprite below both depths ends
        // with the offset of the nearer one, 10 + 3 = 13, rather than outer's 10 + 0.
        Assert.Equal(17, inner.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(13, sprite.SortingOrder);
    }

    [Theory]
    [InlineData(UIRenderCamera.SetupMode.OnAwake)]
    [InlineData(UIRenderCamera.SetupMode.OnEnable)]
    [InlineData(UIRenderCamera.SetupMode.OnStart)]
    public void A_canvas_is_drawn_by_the_main_UI_camera_bound_when_its_setup_mode_says(UIRenderCamera.SetupMode mode)
    {
        var camera = MainUICamera();
        var canvas = NewCanvas("canvas", 0);
        // Switched off before the component is added, so setupMode is in place before its awake
        // and enable callbacks run.
        canvas.GameObject.SetActive(false);
        var binding = canvas.GameObject.AddComponent<UIRenderCamera>();
        binding.setupMode = mode;
        Assert.Null(canvas.WorldCamera);

        canvas.GameObject.SetActive(true);
        // Awake and enable run inside SetActive, so those two modes have bound the camera already;
        // start waits for the next step.
        Assert.Equal(mode != UIRenderCamera.SetupMode.OnStart, ReferenceEquals(camera, canvas.WorldCamera));
        mHost.Step();
        Assert.Same(camera, canvas.WorldCamera);
    }

    [Fact]
    public void A_custom_path_binds_that_camera_and_a_missing_camera_leaves_the_canvas_as_it_was_until_one_exists()
    {
        var canvas = NewCanvas("canvas", 0);
        var custom = canvas.GameObject.AddComponent<UIRenderCamera>();
        custom.Custom = "Cameras/Board";
        var setup = NewCanvas("setup", 0);
        setup.GameObject.AddComponent<SetupCanvasCamera>();
        var fallback = NewCanvas("fallback", 0);
        fallback.GameObject.AddComponent<UIRenderCamera>();
        // No camera exists yet, so all three canvases make their attempt and find nothing.
        mHost.Step();
        Assert.Null(canvas.WorldCamera);
        Assert.Null(setup.WorldCamera);
        Assert.Null(fallback.WorldCamera);

        var board = new GameObject("Board").AddComponent<Camera>();
        // The parent makes the object reachable under the path "Cameras/Board".
        board.Transform.SetParent(new GameObject("Cameras").Transform);
        var main = MainUICamera();
        var late = NewCanvas("late", 0);
        late.GameObject.AddComponent<UIRenderCamera>();
        var lateSetup = NewCanvas("lateSetup", 0);
        lateSetup.GameObject.AddComponent<SetupCanvasCamera>();
        mHost.Step();

        // This canvas used up its attempt before the camera existed and is not bound afterwards;
        // canvases created from now on are.
        Assert.Null(canvas.WorldCamera);
        Assert.Same(main, late.WorldCamera);
        Assert.Same(main, lateSetup.WorldCamera);

        var again = NewCanvas("again", 0);
        // Kept inactive until Custom is set, so the lookup uses the custom path and not the main
        // camera, which exists by now.
        again.GameObject.SetActive(false);
        again.GameObject.AddComponent<UIRenderCamera>().Custom = "Cameras/Board";
        again.GameObject.SetActive(true);
        mHost.Step();
        Assert.Same(board, again.WorldCamera);
    }

    /// <summary>
    /// Builds the "Global" / "Main UI Camera" hierarchy in which the bindings without a custom path
    /// find their camera. It has to exist before a canvas makes its attempt.
    /// </summary>
    static Camera MainUICamera()
    {
        var global = new GameObject("Global");
        var camera = new GameObject("Main UI Camera").AddComponent<Camera>();
        camera.Transform.SetParent(global.Transform);
        return camera;
    }
}
