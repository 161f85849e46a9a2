/*
 * Checks that physics and mouse callbacks reach the forwarder components, for 3D colliders and,
 * where a test takes flat, for the 2D ones too. Body builds the colliding objects, Step advances
 * the engine by frames as long as one fixed step, and subscribers record what they hear in mHeard
 * or in a Lua table. Because frame and physics step have the same length, the expected lists can
 * be read frame by frame. The mouse test places the pointer through mPointer and steps after each
 * change.
 */
using System.Numerics;
using Engine;
using Quill.MonoEventListeners;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Listeners;

[Collection(GlobalStateCollection.NAME)]
public sealed class PhysicsForwarderTests : IDisposable
{
    /// <summary>
    /// Used both as the fixed step and as the frame time, so one frame carries one physics step. If
    /// the two differed, the number of stay events would no longer match.
    /// </summary>
    const float STEP = 0.02f;

    readonly ScriptHost mHost = new();
    readonly List<string> mHeard = [];
    readonly Pointer mPointer = new();

    public PhysicsForwarderTests()
    {
        Time.FixedDeltaTime = STEP;
        Screen.SetSize(1280, 720);
        mHost.Host.Engine.InputSource = mPointer;
    }

    public void Dispose() => mHost.Dispose();

    sealed class Pointer : IInputSource
    {
        /// <summary>
        /// Starts off the target of the mouse test, so the later move to the middle of the screen
        /// counts as entering.
        /// </summary>
        public Vector2 Position { get; set; } = new(100, 100);

        public bool Down { get; set; }

        public void Poll()
        {
            Input.FeedMousePosition(Position);
            Input.FeedMouseButton(0, Down);
        }
    }

    void Step(int frames = 1) => mHost.Step(frames, STEP);

    /// <summary>
    /// Builds a box with a rigid body in the 2D or the 3D engine, depending on flat. Gravity is off
    /// in both cases, so a body stays where the test puts it unless a contact pushes it.
    /// </summary>
    static GameObject Body(string name, bool flat, Vector3 at, bool trigger, bool dynamic)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (flat)
        {
            go.AddComponent<BoxCollider2D>().IsTrigger = trigger;
            var body = go.AddComponent<Rigidbody2D>();
            body.IsKinematic = !dynamic;
            body.GravityScale = 0f;
        }
        else
        {
            go.AddComponent<BoxCollider>().IsTrigger = trigger;
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = !dynamic;
            body.UseGravity = false;
        }
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_forwarders_hear_a_collider_enter_stay_and_leave_in_the_physics_step(bool flat)
    {
        var zone = Body("zone", flat, Vector3.Zero, trigger: true, dynamic: false);
        var ball = Body("ball", flat, new Vector3(0.2f, 0, 0), trigger: false, dynamic: false);
        mHost.Env.SetGlobal("zone", zone);
        mHost.Run(flat
            ? """
              heard = {}
              local t = zone:AddComponent(Quill.MonoEventListeners.Trigger2D)
              t:OnTriggerEnter2DEvent("+", function(o, other) table.insert(heard, o.Name .. " enter " .. other.GameObject.Name) end)
              t:OnTriggerStay2DEvent("+", function(o, other) table.insert(heard, "stay") end)
              t:OnTriggerExit2DEvent("+", function(o, other) table.insert(heard, "exit " .. other.GameObject.Name) end)
              """
            : """
              heard = {}
              local t = zone:AddComponent(Quill.MonoEventListeners.Trigger)
              t:OnTriggerEnterEvent("+", function(o, other) table.insert(heard, o.Name .. " enter " .. other.GameObject.Name) end)
              t:OnTriggerStayEvent("+", function(o, other) table.insert(heard, "stay") end)
              t:OnTriggerExitEvent("+", function(o, other) table.insert(heard, "exit " .. other.GameObject.Name) end)
              """);
        // The listener is tested for 3D only; with flat it stays null and the checks that need it
        // are skipped.
        var listener = flat ? null : Quill.CollisionEventListener.Get(zone);
        listener?.TriggerEnter.AddListener(other => mHeard.Add("listener " + other.Name));

        // The first frame reports the enter and the second the stay. After the move to x = 50 the
        // next frame reports the exit, without another stay.
        Step(2);
        ball.Transform.Position = new Vector3(50, 0, 0);
        Step();

        Assert.Equal(["zone enter ball", "stay", "exit ball"], ((string)mHost.Run("return table.concat(heard, ',')")!).Split(','));
        if (listener is not null)
        {
            Assert.Equal(["listener ball"], mHeard);
            Assert.Same(listener, Quill.CollisionEventListener.Get(zone));
            // The event is kept in a local so it can still be examined after its owner is
            // destroyed. The frame after Destroy lets the destruction take effect, which must
            // leave no listeners behind.
            var enter = listener.TriggerEnter;
            EngineObject.Destroy(zone);
            Step();
            Assert.Equal(0, enter.ListenerCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collision_forwarders_hear_a_collision_begin(bool flat)
    {
        var wall = Body("wall", flat, Vector3.Zero, trigger: false, dynamic: false);
        // Nothing moves the rock towards the wall, as it has no gravity and no starting speed. The
        // contact comes from the two boxes touching where they are placed, so one step is enough.
        Body("rock", flat, new Vector3(0.5f, 0, 0), trigger: false, dynamic: true);
        if (flat)
        {
            wall.AddComponent<Quill.MonoEventListeners.Collision2D>().OnCollisionEnter2DEvent += (o, c) => mHeard.Add(o.Name + " hit by " + c.GameObject.Name);
        }
        else
        {
            wall.AddComponent<Quill.MonoEventListeners.Collision>().OnCollisionEnterEvent += (o, c) => mHeard.Add(o.Name + " hit by " + c.GameObject.Name);
        }
        Step();
        Assert.Equal(["wall hit by rock"], mHeard);
    }

    [Fact]
    public void Mouse_forwards_the_pointer_over_the_collider()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var target = new GameObject("target");
        // A cube of two units around the origin, straight in front of the camera. The pixel (640,
        // 360) is the middle of the 1280 by 720 screen and therefore points at it.
        target.AddComponent<BoxCollider>().Size = new Vector3(2f);
        var mouse = Mouse.Get(target);
        Assert.Same(mouse, Mouse.Get(target));
        mouse.OnMouseEnterEvent += o => mHeard.Add("enter");
        mouse.OnMouseDownEvent += o => mHeard.Add("down");
        mouse.OnMouseUpEvent += o => mHeard.Add("up");
        mouse.OnMouseUpAsButtonEvent += o => mHeard.Add("button " + o.Name);
        mouse.OnMouseExitEvent += o => mHeard.Add("exit");

        Step();
        mPointer.Position = new Vector2(640, 360);
        Step();
        mPointer.Down = true;
        Step();
        mPointer.Down = false;
        // Releasing over the object that was pressed yields two events in this order: up, then
        // button.
        Step();
        mPointer.Position = new Vector2(100, 100);
        Step();
        Assert.Equal(["enter", "down", "up", "button target", "exit"], mHeard);
    }
}
