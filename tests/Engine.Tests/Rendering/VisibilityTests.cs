/*
 * Checks when a renderer tells its object that it became visible or invisible. Each case builds
 * one or two orthographic cameras and two sprites, steps the engine until both sprites have
 * reported visible, then applies a named change, steps, undoes it and steps again. Listener
 * components on the sprites append to the shared mHeard list, so the order and number of messages
 * are compared together. The recording graphics device has to be in place before the cameras and
 * sprites are made.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class VisibilityTests : IDisposable
{
    readonly EngineLoop mEngine = new() { RenderPipeline = new RenderPipeline() };
    readonly List<string> mHeard = [];

    public VisibilityTests()
    {
        Graphics.Device = new RecordingGraphicsDevice();
        Screen.SetSize(800, 600);
    }

    public void Dispose()
    {
        mEngine.Dispose();
        Graphics.Device = new RecordingGraphicsDevice();
    }

    sealed class Listener : Behaviour
    {
        public List<string>? Heard { get; set; }

        /// <summary>
        /// Heard is assigned straight after AddComponent and before any frame is stepped, so the
        /// list is there when the first message arrives.
        /// </summary>
        void OnBecameVisible() => Heard!.Add($"{Name}.visible");

        void OnBecameInvisible() => Heard!.Add($"{Name}.invisible");
    }

    static Camera NewCamera(string name, float x)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        camera.Transform.Position = new Vector3(x, 0, -10);
        return camera;
    }

    SpriteRenderer NewSprite(string name)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        renderer.GameObject.AddComponent<Listener>().Heard = mHeard;
        return renderer;
    }

    void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            mEngine.Step(0.016f);
        }
    }

    /// <summary>Each case hides the sprite (from the one camera at x = 0) for three frames, then shows it again for three.</summary>
    [Theory]
    [InlineData("moved out of the view", new[] { "sprite.invisible", "sprite.visible" })]
    [InlineData("layer left out of the culling mask", new[] { "sprite.invisible", "sprite.visible" })]
    [InlineData("camera disabled", new[] { "sprite.invisible", "bystander.invisible", "sprite.visible", "bystander.visible" })]
    [InlineData("renderer disabled", new[] { "sprite.invisible", "sprite.visible" })]
    [InlineData("moved into a second camera's view", new string[0])]
    public void Hiding_and_showing_again_is_told_once_each(string change, string[] expected)
    {
        var camera = NewCamera("camera", 0);
        var sprite = NewSprite("sprite");
        NewSprite("bystander");
        if (change == "moved into a second camera's view")
        {
            NewCamera("second", 100);
        }
        // The first showing is itself reported, so those two messages are checked and cleared
        // before the change; otherwise they would mix with the expected list.
        Frames(2);
        Assert.Equal(["sprite.visible", "bystander.visible"], mHeard);
        mHeard.Clear();

        Apply(change, camera, sprite, hidden: true);
        Frames(3);
        Apply(change, camera, sprite, hidden: false);
        Frames(3);

        Assert.Equal(expected, mHeard);
    }

    static void Apply(string change, Camera camera, SpriteRenderer sprite, bool hidden)
    {
        switch (change)
        {
            case "moved out of the view":
                sprite.Transform.Position = hidden ? new Vector3(50, 0, 0) : Vector3.Zero;
                break;
            case "layer left out of the culling mask":
                sprite.GameObject.Layer = 3;
                // The mask without bit 3 hides only layer 3, and -1 has all bits set. The sprite
                // stays on layer 3 when shown again, while the bystander is never moved there and
                // stays silent.
                camera.CullingMask = hidden ? ~(1 << 3) : -1;
                break;
            case "camera disabled":
                // Turning off the only camera hides both sprites, which is why this case alone
                // expects messages from the bystander.
                camera.Enabled = !hidden;
                break;
            case "renderer disabled":
                sprite.Enabled = !hidden;
                break;
            case "moved into a second camera's view":
                // The second camera stands at x = 100, so the sprite leaves one view and enters
                // another between two frames. It is seen by some camera throughout, and no message
                // is expected.
                sprite.Transform.Position = hidden ? new Vector3(100, 0, 0) : Vector3.Zero;
                break;
        }
    }
}
