/*
 * Checks which mouse notifications colliders receive as a scripted pointer moves, presses and
 * releases over them. The constructor sets up an orthographic camera, Target places a collider in
 * front of it, and each Frame call sets the pointer and runs one engine frame. The recorders
 * append to one journal, so the expected lists also fix the order of notifications within a frame
 * and between objects.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Mouse notifications of colliders under the main camera, from pointer input fed as the platform would.</summary>
public sealed class PointerTests : IDisposable
{
    /// <summary>
    /// The pixel that looks straight at the origin; mAway lies 7.5 units left of it (540 / 72),
    /// well outside a target reaching 1 unit each way.
    /// </summary>
    static readonly Vector2 mOnTarget = new(640f, 360f);
    static readonly Vector2 mAway = new(100f, 100f);

    readonly PhysicsFixture mWorld = new();

    public PointerTests()
    {
        // Field initialisers run before this body, so the engine in mWorld already exists when the
        // camera is created.
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
    }

    public void Dispose() => mWorld.Dispose();

    /// <summary>A 2 by 2 collider at the origin (72 pixels a unit, so it covers 568..712 by 288..432).</summary>
    void Target(bool flat, string name = "target", float z = 0f, int layer = 0) =>
        PhysicsFixture.AddBox(mWorld.Object(name, new Vector3(0f, 0f, z), layer), flat, new Vector3(2f));

    /// <summary>
    /// The pointer state must be set before the step, because that step is the frame that reports
    /// it.
    /// </summary>
    void Frame(Vector2 position, bool held)
    {
        mWorld.Input.Position = position;
        mWorld.Input.LeftDown = held;
        mWorld.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_a_collider_sends_down_drag_and_up_as_button(bool flat)
    {
        Target(flat);
        Frame(mAway, false);
        Frame(mOnTarget, false);
        Frame(mOnTarget, true);
        // Moves to x = 660, still inside the right edge at 712, so the release counts as a click
        // on the same collider.
        Frame(mOnTarget + new Vector2(20f, 0f), true);
        Frame(mOnTarget + new Vector2(20f, 0f), false);
        Frame(mAway, false);

        Assert.Equal([
            "target.MouseEnter", "target.MouseOver",
            "target.MouseOver", "target.MouseDown",
            "target.MouseOver", "target.MouseDrag",
            "target.MouseOver", "target.MouseUp", "target.MouseUpAsButton",
            "target.MouseExit"], mWorld.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_released_elsewhere_sends_up_to_the_pressed_collider_but_no_up_as_button(bool flat)
    {
        Target(flat);
        Frame(mOnTarget, true);
        // The pointer has left but the button is still held: the collider gets its exit and then
        // goes on receiving drags.
        Frame(mAway, true);
        Frame(mAway, false);

        Assert.Equal([
            "target.MouseEnter", "target.MouseOver", "target.MouseDown",
            "target.MouseExit", "target.MouseDrag",
            "target.MouseUp"], mWorld.Journal);
    }

    [Fact]
    public void The_nearest_collider_under_the_pointer_wins_between_3D_and_2D()
    {
        Target(flat: true, "flat", z: 2f);
        Target(flat: false, "solid", z: 0f);
        Frame(mOnTarget, true);
        // Puts the front face of the solid at z = 4, behind the flat one at z = 2. The flat one
        // takes over the hover, while the release still goes to the solid because the press began
        // there.
        GameObject.Find("solid")!.Transform.Position = new Vector3(0f, 0f, 5f);
        Frame(mOnTarget, false);

        Assert.Equal(["solid.MouseEnter", "solid.MouseOver", "solid.MouseDown",
            "solid.MouseExit", "flat.MouseEnter", "flat.MouseOver", "solid.MouseUp"], mWorld.Journal);
    }

    [Theory]
    [InlineData(false, Engine.Physics.IGNORE_RAYCAST_LAYER)]
    [InlineData(true, Engine.Physics.IGNORE_RAYCAST_LAYER)]
    [InlineData(false, 9)]
    public void Colliders_on_the_ignore_raycast_layer_or_a_layer_the_camera_does_not_draw_are_not_pointed_at(bool flat, int layer)
    {
        // Clears only bit 9, so the layer 9 case is excluded by the camera's mask and the others
        // by the ignore raycast layer.
        Camera.Main!.CullingMask = ~(1 << 9);
        Target(flat, layer: layer);
        Frame(mOnTarget, true);
        Frame(mOnTarget, false);

        Assert.Empty(mWorld.Journal);
    }
}
