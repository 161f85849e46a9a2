/*
 * Checks the components that fit UI and camera to the screen: safe area anchors, reference
 * resolution, mesh scale and field of view. Most tests set a fake screen through the static Screen
 * class, step the sandboxed host so that components see the change, and compare the resulting
 * transform values. Where a component must see its settings as it wakes, its object is built
 * inactive and then activated. The Screen state is global, so each test sets the sizes it relies
 * on, and the shared collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Layering;

[Collection(GlobalStateCollection.NAME)]
public sealed class ScreenFittingTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    static Canvas NewCanvas()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        return canvas;
    }

    static RectTransform Panel(Transform parent)
    {
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(parent, false);
        return (RectTransform)panel.Transform;
    }

    /// <summary>
    /// The anchors are the area's edges divided by the screen size. In the first row minY is 44 /
    /// 2340 = 0.0188 and maxY is (44 + 2256) / 2340 = 0.9829; in the second minX is 88 / 2340 =
    /// 0.0376.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 44f, 1080f, 2256f, 0f, 0.0188f, 1f, 0.9829f)]
    [InlineData(2340, 1080, 88f, 0f, 2164f, 1080f, 0.0376f, 0f, 0.9624f, 1f)]
    [InlineData(800, 600, 0f, 0f, 800f, 600f, 0f, 0f, 1f, 1f)]
    public void The_panel_is_anchored_to_the_safe_area_the_host_announces(
        int width, int height, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        var panel = Panel(NewCanvas().Transform);
        panel.GameObject.AddComponent<UISafeArea>();
        // This frame starts the component under the old screen, so the values checked below come
        // from reacting to a change and not from its first set-up.
        mHost.Step();

        Screen.SetSize(width, height);
        Screen.SetSafeArea(new Rect(x, y, w, h));
        mHost.Step();

        Assert.Equal(minX, panel.AnchorMin.X, 4);
        Assert.Equal(minY, panel.AnchorMin.Y, 4);
        Assert.Equal(maxX, panel.AnchorMax.X, 4);
        Assert.Equal(maxY, panel.AnchorMax.Y, 4);
    }

    [Fact]
    public void A_safe_area_panel_takes_the_area_set_before_it_was_created_and_stops_listening_once_destroyed()
    {
        Screen.SetSize(1000, 2000);
        Screen.SetSafeArea(new Rect(0, 100, 1000, 1800));
        mHost.Step();
        var panel = Panel(NewCanvas().Transform);
        var safeArea = panel.GameObject.AddComponent<UISafeArea>();
        // No frame runs between adding the component and this check, so the anchors must be set
        // while it is being added: 100 / 2000 = 0.05 and 1900 / 2000 = 0.95.
        Assert.Equal(new Vector2(0f, 0.05f), panel.AnchorMin);
        Assert.Equal(new Vector2(1f, 0.95f), panel.AnchorMax);

        EngineObject.Destroy(safeArea);
        mHost.Step();
        Screen.SetSafeArea(new Rect(0, 0, 1000, 2000));
        mHost.Step();
        // A component still listening would have moved the lower anchor to 0 for the new
        // full-screen area.
        Assert.Equal(new Vector2(0f, 0.05f), panel.AnchorMin);
    }

    [Fact]
    public void A_screen_without_pixels_leaves_the_safe_area_anchors_as_they_were()
    {
        var panel = Panel(NewCanvas().Transform);
        panel.GameObject.AddComponent<UISafeArea>();
        mHost.Step();

        // Dividing by a zero width or height would give NaN or infinite anchors, so the update has
        // to be left out for such a screen.
        Screen.SetSize(0, 0);
        mHost.Step();

        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }

    /// <summary>
    /// The orientation picks the reference, not the size: portrait gives 720 x 1440 and landscape
    /// 1440 x 720. The square 1000 x 1000 row fixes the tie, which goes to portrait.
    /// </summary>
    [Theory]
    [InlineData(720, 1440, 720f, 1440f)]
    [InlineData(1440, 720, 1440f, 720f)]
    [InlineData(1000, 1000, 720f, 1440f)]
    public void The_scaler_turns_the_reference_resolution_with_the_screen(int width, int height, float referenceX, float referenceY)
    {
        var canvas = NewCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.AddComponent<UIScaler>();
        mHost.Step();

        Screen.SetSize(width, height);
        mHost.Step();

        Assert.Equal(new Vector2(referenceX, referenceY), scaler.ReferenceResolution);
    }

    /// <summary>
    /// The mesh keeps a 16:9 shape. On a 1000 x 1000 canvas, match 0 fits the width (1000 x 562.5)
    /// and match 1 the height (1777.78 x 1000). A match of 0.5 lies halfway between, (1000 +
    /// 1777.78) / 2 = 1388.89, and 5 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, false, 1280f, 720f)]
    [InlineData(1920, 1080, 0f, true, 1920f, 1080f)]
    [InlineData(1000, 1000, 0f, false, 1000f, 562.5f)]
    [InlineData(1000, 1000, 1f, true, 1777.7778f, 1000f)]
    [InlineData(1000, 1000, 5f, false, 1777.7778f, 1000f)]
    [InlineData(1000, 1000, 0.5f, false, 1388.8889f, 781.25f)]
    public void A_mesh_made_for_a_reference_resolution_is_scaled_to_its_canvas(
        int width, int height, float match, bool onAwake, float scaleX, float scaleY)
    {
        Screen.SetSize(width, height);
        var canvas = NewCanvas();
        // Gives the canvas its size before the mesh exists; the test after this one covers the
        // case without this frame.
        mHost.Step();
        var mesh = new GameObject("mesh");
        // Kept inactive so that the match value and ScaleOnAwake are in place before the scaler
        // wakes.
        mesh.SetActive(false);
        mesh.Transform.SetParent(canvas.Transform, false);
        var scaler = mesh.AddComponent<CanvasMeshScaler>();
        scaler.MatchWidthOrHeight = match;
        scaler.ScaleOnAwake = onAwake;
        mesh.SetActive(true);
        mHost.Step();

        Assert.Equal(scaleX, mesh.Transform.LocalScale.X, 3);
        Assert.Equal(scaleY, mesh.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, mesh.Transform.LocalScale.Z);
    }

    [Fact]
    public void A_mesh_on_a_canvas_made_in_the_same_frame_is_scaled_once_the_canvas_has_its_size()
    {
        // A 16:9 screen makes the scaler and the stretcher agree on 1920 x 1080, so the result
        // does not depend on which of them runs last.
        Screen.SetSize(1920, 1080);
        var canvas = NewCanvas();
        var mesh = new GameObject("mesh");
        mesh.Transform.SetParent(canvas.Transform, false);
        mesh.AddComponent<CanvasMeshScaler>();
        mesh.AddComponent<CanvasMeshStretcher>();
        mHost.Step();

        Assert.Equal(new Vector3(1920f, 1080f, 1f), mesh.Transform.LocalScale);
    }

    [Fact]
    public void A_stretched_mesh_covers_its_canvas_after_every_screen_change()
    {
        Screen.SetSize(800, 600);
        var canvas = NewCanvas();
        mHost.Step();
        var mesh = new GameObject("mesh");
        mesh.Transform.SetParent(canvas.Transform, false);
        mesh.AddComponent<CanvasMeshStretcher>();
        mHost.Step();
        Assert.Equal(new Vector3(800f, 600f, 1f), mesh.Transform.LocalScale);

        Screen.SetSize(600, 800);
        mHost.Step();
        Assert.Equal(new Vector3(600f, 800f, 1f), mesh.Transform.LocalScale);

        // The mesh is sized in canvas units, not pixels: with a scale factor of 2, 1200 x 1600
        // pixels make a canvas of 600 x 800.
        canvas.GameObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        Screen.SetSize(1200, 1600);
        mHost.Step();
        Assert.Equal(new Vector3(600f, 800f, 1f), mesh.Transform.LocalScale);
    }

    /// <summary>
    /// The blend t runs from 0 at a ratio of 4:3 to 1 at 2:1 and is clamped outside. For 1920 x
    /// 1080 it is (1.7778 - 1.3333) / 0.6667 = 0.6667, which gives a height of 0.194 + 0.6667 x
    /// 0.692 = 0.655. The ratios 3 and 0.5 give the same values as the two ends.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 0.194f, -1.365f, 40.377f)]
    [InlineData(1920, 1080, 0.6667f, 0.655f, -1.319f, 36.18f)]
    [InlineData(2000, 1000, 1f, 0.886f, -1.296f, 34.081f)]
    [InlineData(3000, 1000, 1f, 0.886f, -1.296f, 34.081f)]
    [InlineData(1000, 2000, 0f, 0.194f, -1.365f, 40.377f)]
    public void The_camera_is_placed_between_the_narrow_and_the_wide_set_up_by_the_screen_ratio(
        int width, int height, float t, float y, float z, float angleX)
    {
        Screen.SetSize(width, height);
        var holder = new GameObject("camera");
        holder.SetActive(false);
        var camera = holder.AddComponent<Camera>();
        var fitter = holder.AddComponent<FieldOfViewFitter>();
        fitter.WideFov = 60f;
        // Activation alone must place the camera, as no frame is stepped before the checks.
        // WideFov is set earlier because it is the upper end of the blend.
        holder.SetActive(true);

        Assert.Equal(float.Lerp(24.4453f, 60f, t), camera.FieldOfView, 2);
        Assert.Equal(y, holder.Transform.LocalPosition.Y, 3);
        Assert.Equal(z, holder.Transform.LocalPosition.Z, 3);
        // Turning the forward axis by a pitch of a degrees gives it a Y of -sin(a), so the arcsine
        // of -Y recovers the angle. A positive angle looks down.
        var turned = Vector3.Transform(Vector3.UnitZ, holder.Transform.LocalRotation);
        Assert.Equal(angleX, MathF.Asin(-turned.Y) * 180f / MathF.PI, 1);
    }
}
