/*
 * Covers the engine host object: its creation at load time, the per-frame walk over registered
 * updatables, the screen events and coroutine start. Each test gets an initialized HostSandbox and
 * drives time by stepping it. Tickers write their names into a shared journal, so the order and
 * number of ticks can be compared as a list. Screen changes are made on the static Screen and only
 * show up as events once a frame has run.
 */
using Engine;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class QuillEngineTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// Writes its name before running the callback, so a ticker that throws still leaves a trace in
    /// the journal.
    /// </summary>
    sealed class Ticker(List<string> journal, string name, Action? onTick = null) : IUpdatable
    {
        public void Update()
        {
            journal.Add(name);
            onTick?.Invoke();
        }
    }

    [Fact]
    public void The_load_time_initializers_create_the_host_and_the_runner_under_the_singleton_root()
    {
        // A separate host without initialization is needed, since the one from the field already
        // has an engine instance.
        using var host = new HostSandbox(initialize: false);
        Assert.Null(QuillEngine.Instance);
        host.Engine.AddInitializers(typeof(QuillEngine).Assembly);
        Assert.NotNull(QuillEngine.Instance);
        Assert.Same(Singleton.Get<QuillEngine>(), QuillEngine.Instance);
        Assert.Same(Singleton.Root.Transform, QuillEngine.Instance.Transform.Parent);
        Assert.True(Singleton.Exists<CoroutineManager.CoroutineRunner>());
        var ran = false;
        CoroutineManager.FrameDelayExecute(0, () => ran = true);
        // A delay of zero frames runs the action inside the call, with no step in between.
        Assert.True(ran);

        var instance = QuillEngine.Instance;
        // Calling it again must keep the existing instance instead of creating a second one.
        QuillEngine.Initialize();
        Assert.Same(instance, QuillEngine.Instance);
    }

    [Fact]
    public void Updatables_tick_in_registration_order_including_ones_added_during_the_walk()
    {
        var journal = new List<string>();
        var engine = QuillEngine.Instance!;
        var late = new Ticker(journal, "late");
        var twice = new Ticker(journal, "twice");
        // The adder ticks in both frames, so without this flag it would register late a second
        // time.
        var registered = false;
        engine.RegisterUpdatable(twice);
        engine.RegisterUpdatable(new Ticker(journal, "adder", () =>
        {
            if (!registered)
            {
                registered = true;
                engine.RegisterUpdatable(late);
            }
        }));
        // The same object is registered a second time on purpose: registrations are not merged,
        // and it ticks once for each.
        engine.RegisterUpdatable(twice);
        mHost.Step();
        // Late was added while the walk was under way and still ticks in the same frame, at the
        // end.
        Assert.Equal(["twice", "adder", "twice", "late"], journal);

        journal.Clear();
        // Removes only the first of the two registrations. The one after the adder stays, which
        // gives adder, twice, late.
        engine.UnregisterUpdatable(twice);
        mHost.Step();
        Assert.Equal(["adder", "twice", "late"], journal);
    }

    [Fact]
    public void A_failing_updatable_is_logged_and_the_others_still_tick()
    {
        var journal = new List<string>();
        var engine = QuillEngine.Instance!;
        engine.RegisterUpdatable(new Ticker(journal, "failing", () => throw new InvalidOperationException("tick failed")));
        engine.RegisterUpdatable(new Ticker(journal, "next"));
        mHost.Step();
        Assert.Equal(["failing", "next"], journal);
        Assert.Contains(mConsole.Messages(LogType.Error), m => m.Contains("tick failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rotation_raises_the_size_event_once_before_the_safe_area_event()
    {
        var events = new List<string>();
        var engine = QuillEngine.Instance!;
        engine.ScreenSizeChanged += () => events.Add($"size {Screen.Width}x{Screen.Height}");
        engine.ScreenSafeAreaChanged += () => events.Add($"safe area {Screen.SafeArea.Width}x{Screen.SafeArea.Height}");
        // A frame with no change must raise neither event, so the initial size is not reported as
        // a change.
        mHost.Step();
        Assert.Empty(events);

        Screen.SetSize(720, 1280);
        Assert.Empty(events);
        // Three frames run but each event appears once. The size change also altered the safe
        // area, and its event comes second.
        mHost.Step(3);
        Assert.Equal(["size 720x1280", "safe area 720x1280"], events);

        events.Clear();
        // The screen size stays 720x1280, so only the safe area event may follow.
        Screen.SetSafeArea(new Rect(0, 40, 720, 1200));
        mHost.Step(2);
        Assert.Equal(["safe area 720x1200"], events);
    }

    [Fact]
    public void StartCoroutine_runs_on_the_host()
    {
        IGameEngine engine = QuillEngine.Instance!;
        // An empty enumerator ends on its first advance, so the handle is already done when the
        // call returns, without a frame.
        var handle = engine.StartCoroutine(Array.Empty<object>().GetEnumerator());
        Assert.Same(QuillEngine.Instance, handle.Owner);
        Assert.True(handle.IsDone);
    }
}
