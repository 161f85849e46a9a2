/*
 * Runs the immediate-mode GUI pass through whole engine frames and checks which events panels
 * receive, when a button counts as clicked and what is drawn. A test queues pointer samples in
 * PointerScript and steps the engine, which polls the script and calls OnGUI; ButtonPanel keeps
 * the event types and clicks for the asserts. The screen size and graphics device are static, so
 * the constructor sets them before a step can use them.
 */
using System.Numerics;

namespace Engine.Tests.IMGUI;

public sealed class GUIPassTests : IDisposable
{
    const int HEIGHT = 600;
    /// <summary>
    /// Covers x 100 to 220 and y 50 to 90 from the top, so INSIDE (150, 70) hits it and OUTSIDE
    /// (500, 400) misses.
    /// </summary>
    static readonly Rect BUTTON = new(100, 50, 120, 40);

    readonly EngineLoop mEngine = new();
    readonly PointerScript mPointer = new();
    readonly RecordingGraphicsDevice mDevice = new();

    public GUIPassTests()
    {
        Screen.SetSize(800, HEIGHT);
        Graphics.Device = mDevice;
        mEngine.InputSource = mPointer;
    }

    public void Dispose()
    {
        mEngine.Dispose();
        // The device is static, so a fresh recorder replaces this test's; otherwise later draws
        // would still land in mDevice.
        Graphics.Device = new RecordingGraphicsDevice();
    }

    /// <summary>Feeds the pointer at the start of the next frame, in GUI pixels (from the top left).</summary>
    sealed class PointerScript : IInputSource
    {
        readonly Queue<(Vector2 At, bool? Down)> mSteps = new();

        public void Then(Vector2 at, bool? down) => mSteps.Enqueue((at, down));

        public void Poll()
        {
            // Drains the whole queue in one poll, so samples queued before the same Step all reach
            // that one frame, in order.
            while (mSteps.TryDequeue(out var step))
            {
                // GUI y counts down from the top and input y counts up from the bottom: GUI y 70
                // is fed as 600 - 70 = 530.
                Input.FeedMousePosition(new Vector2(step.At.X, HEIGHT - step.At.Y));
                // A null press feeds the position alone, which leaves the button as it was last
                // fed; that is how a drag stays held.
                if (step.Down is { } down)
                {
                    Input.FeedMouseButton(0, down);
                }
            }
        }
    }

    sealed class ButtonPanel : Behaviour
    {
        public int Clicks { get; private set; }

        public List<EventType> Events { get; } = [];

        protected internal override void OnGUI()
        {
            Events.Add(Event.Current!.Type);
            GUI.Box(new Rect(0, 0, 300, 200), "panel");
            if (GUI.Button(BUTTON, "OK"))
            {
                Clicks++;
            }
        }
    }

    static readonly Vector2 INSIDE = new(150, 70);
    static readonly Vector2 OUTSIDE = new(500, 400);

    /// <summary>Each frame's pointer: a position and a press (true), release (false) or neither (null); "tap" is both in one frame.</summary>
    [Theory]
    [InlineData("pressed and released over it", 1)]
    [InlineData("tapped within one frame", 1)]
    [InlineData("pressed over it, dragged away, released outside", 0)]
    [InlineData("pressed outside, released over it", 0)]
    [InlineData("pressed, dragged away and back, released over it", 1)]
    [InlineData("while GUI is disabled", 0)]
    public void A_button_is_clicked_once_by_a_press_and_release_over_it(string gesture, int clicks)
    {
        var panel = new GameObject("panel").AddComponent<ButtonPanel>();
        mEngine.Step(0.016f);
        var frames = gesture switch
        {
            "pressed and released over it" or "while GUI is disabled" => new[] { (INSIDE, (bool?)true), (INSIDE, null), (INSIDE, false) },
            "tapped within one frame" => [(INSIDE, true)],
            "pressed over it, dragged away, released outside" => [(INSIDE, true), (OUTSIDE, null), (OUTSIDE, false)],
            "pressed outside, released over it" => [(OUTSIDE, true), (INSIDE, null), (INSIDE, false)],
            _ => [(INSIDE, true), (OUTSIDE, null), (INSIDE, false)],
        };
        // The disabled case replays the samples of the first case, so this flag alone turns its
        // one click into none.
        GUI.Enabled = gesture != "while GUI is disabled";
        foreach (var (at, down) in frames)
        {
            mPointer.Then(at, down);
            if (gesture == "tapped within one frame")
            {
                // Queued behind the press and before the Step, so a single poll feeds both.
                mPointer.Then(at, false);
            }
            mEngine.Step(0.016f);
        }
        // An extra frame without input, so a click reported late or a second time would show in
        // the count.
        mEngine.Step(0.016f);

        Assert.Equal(clicks, panel.Clicks);
    }

    [Fact]
    public void Each_frame_sends_layout_before_every_input_event_and_ends_with_the_repaint()
    {
        var panel = new GameObject("panel").AddComponent<ButtonPanel>();
        mEngine.Step(0.016f);
        // Drops the events of the first frame, leaving four for each of the two frames below.
        panel.Events.Clear();

        mPointer.Then(INSIDE, true);
        mEngine.Step(0.016f);
        mPointer.Then(OUTSIDE, null);
        mEngine.Step(0.016f);

        Assert.Equal([
            EventType.Layout, EventType.MouseDown, EventType.Layout, EventType.Repaint,
            EventType.Layout, EventType.MouseDrag, EventType.Layout, EventType.Repaint,
        ], panel.Events);
        Assert.Null(Event.Current);
    }

    sealed class Failing : Behaviour
    {
        protected internal override void OnGUI() => throw new InvalidOperationException("broken panel");
    }

    [Fact]
    public void A_failing_OnGUI_is_logged_and_the_others_still_draw()
    {
        using var log = new CapturedLog();
        mEngine.RenderPipeline = new RenderPipeline();
        new GameObject("broken").AddComponent<Failing>();
        new GameObject("panel").AddComponent<ButtonPanel>();

        mEngine.Step(0.016f);
        mEngine.Step(0.016f);

        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("broken panel"));
        // The box and the button batch into one draw of two quads, at the top left of the screen (y flipped).
        var draw = Assert.Single(mDevice.Draws);
        Assert.Equal(8, draw.VertexCount);
        Assert.Equal([new Vector3(0, HEIGHT - 200, 0), new Vector3(0, HEIGHT, 0), new Vector3(300, HEIGHT, 0), new Vector3(300, HEIGHT - 200, 0)],
            draw.Vertices[..4].Select(v => v.Position));
        // The fifth vertex starts the button's quad at its bottom left: x 100, y 600 - 90 = 510.
        Assert.Equal(new Vector3(BUTTON.X, HEIGHT - BUTTON.YMax, 0), draw.Vertices[4].Position);
    }

    [Fact]
    public void Controls_do_nothing_outside_the_pass()
    {
        Assert.False(GUI.Button(BUTTON, "OK"));
        GUI.Label(BUTTON, "text");
        Assert.Null(Event.Current);
    }
}
