/*
 * Checks how a camera converts between world, viewport, screen and ray coordinates, and how the
 * main camera is chosen. Each test starts with a fresh engine loop and an 800 by 400 screen, so a
 * full-screen camera has an aspect of 2. The expected numbers rest on that size and on the
 * settings made in NewCamera. The engine loop is disposed after each test.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public CameraTests() => Screen.SetSize(800, 400);

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// With orthographic size 2 and aspect 2 the view reaches 2 units up and 4 sideways from the
    /// camera, so it spans x from -3 to 5 and y from -2 to 2. The field of view matters to the
    /// perspective tests alone.
    /// </summary>
    static Camera NewCamera(bool orthographic)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 2f;
        camera.FieldOfView = 90f;
        camera.Transform.Position = new Vector3(1, 0, -10);
        return camera;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_conversions_round_trip(bool orthographic)
    {
        var camera = NewCamera(orthographic);
        var world = new Vector3(2.5f, -0.75f, 3f);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        // Screen Z is the distance along the view axis, 3 - (-10) = 13, and the way back needs it
        // to restore the depth.
        Assert.Equal(13f, screen.Z, 4);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
    }

    [Fact]
    public void Orthographic_camera_maps_its_view_onto_the_screen()
    {
        var camera = NewCamera(true);

        // Height 4 units over 400 pixels, width follows the 2:1 aspect; the camera is at x = 1.
        Assert.Equal(new Vector3(400, 200, 10), camera.WorldToScreenPoint(new Vector3(1, 0, 0)));
        // The view's top right corner: x = 1 + 4 and y = 0 + 2 land on the last pixel edges.
        Assert.Equal(new Vector3(800, 400, 10), camera.WorldToScreenPoint(new Vector3(5, 2, 0)));
        Assert.Equal(new Vector3(0.5f, 1f, 10f), camera.WorldToViewportPoint(new Vector3(1, 2, 0)));
    }

    [Fact]
    public void Rays_start_on_the_near_plane_and_look_through_the_point()
    {
        var perspective = NewCamera(false);
        var ray = perspective.ScreenPointToRay(new Vector3(400, 200, 0));
        Assert.Equal(new Vector3(1, 0, -10 + perspective.NearClipPlane), ray.Origin);
        Assert.Equal(Vector3.UnitZ, ray.Direction);

        var corner = perspective.ViewportPointToRay(new Vector3(1, 1, 0));
        // 90 degrees vertically: one unit up per unit ahead; twice that sideways at 2:1.
        Assert.Equal(Vector3.Normalize(new Vector3(2, 1, 1)).X, corner.Direction.X, 4);

        var orthographic = NewCamera(true);
        Assert.Equal(Vector3.UnitZ, orthographic.ScreenPointToRay(new Vector3(0, 0, 0)).Direction);
        // Pixel (0, 0) is the bottom left corner: x = 1 - 4 and y = 0 - 2. Orthographic rays
        // differ in origin but share one direction.
        Assert.Equal(new Vector3(-3, -2, -10 + orthographic.NearClipPlane), orthographic.ScreenPointToRay(Vector3.Zero).Origin);
    }

    [Fact]
    public void Viewport_rectangle_selects_part_of_the_target()
    {
        var camera = NewCamera(true);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);

        Assert.Equal(new Rect(400, 0, 400, 200), camera.PixelRect);
        Assert.Equal(2f, camera.Aspect);
        // The camera's own x lands in the middle of its pixel rectangle, 400 + 400 / 2 = 600 and
        // 200 / 2 = 100, not in the middle of the screen.
        Assert.Equal(new Vector3(600, 100, 10), camera.WorldToScreenPoint(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Main_is_the_lowest_depth_screen_camera()
    {
        var a = NewCamera(true);
        a.Depth = 3;
        var b = NewCamera(true);
        b.Depth = 1;
        var c = NewCamera(true);
        c.Depth = -5;
        // This camera has the lowest depth but draws into a texture, which rules it out as the
        // main camera.
        c.TargetTexture = new RenderTexture(8, 8);

        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        // The disabled camera is not counted, while the one with a target texture still is.
        Assert.Equal(2, Camera.AllCamerasCount);
    }
}
