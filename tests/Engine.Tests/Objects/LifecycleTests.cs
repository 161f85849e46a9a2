/*
 * Checks when the engine calls a behaviour's lifecycle hooks: inside AddComponent, on activation
 * and enabling, in each frame, on destruction and on application events. Tests build objects under
 * the fixture's EngineLoop, advance it with Step, and compare the lines that Probe components have
 * written to one shared journal, so the order of calls is checked as well as their presence. The
 * constructor must hand the journal to Probe before a test adds one, and Dispose ends the loop.
 */
using Engine;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly List<string> mJournal = [];

    /// <summary>
    /// The journal is passed through a static member, so a probe can write from Awake, before
    /// AddComponent has returned it. xUnit builds a new instance for each test, which gives each
    /// one an empty journal.
    /// </summary>
    public LifecycleTests() => Probe.CurrentJournal = mJournal;

    public void Dispose() => mEngine.Dispose();

    Probe Add(string name, GameObject? parent = null)
    {
        var gameObject = new GameObject(name);
        // The parent is set before the component is added, so that under an inactive parent the
        // probe's Awake is held back. The activation test depends on this.
        if (parent is not null)
        {
            gameObject.Transform.SetParent(parent.Transform, false);
        }
        return gameObject.AddComponent<Probe>();
    }

    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent_and_Start_before_the_first_Update()
    {
        new GameObject("a").AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], mJournal);
        mJournal.Clear();
        mEngine.Step(0.1f);
        mEngine.Step(0.1f);
        // Start comes once, ahead of the first fixed step. Each 0.1 frame then runs five
        // FixedUpdates, which fits a fixed step of 0.02, followed by one Update and one
        // LateUpdate.
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], mJournal);
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_on_the_next_frame()
    {
        // Two frames of 0.1 never reach a fixed step of 10, so no FixedUpdate lines get into the
        // journal.
        Time.FixedDeltaTime = 10f;
        var first = Add("first");
        Probe? late = null;
        first.OnUpdate = p =>
        {
            // The callback runs again in the second frame; without this check it would add a
            // second "late" there.
            if (late is null)
            {
                late = Add("late");
            }
        };
        mEngine.Step(0.1f);
        mEngine.Step(0.1f);
        // In the first frame "late" gets only Awake and OnEnable, nested inside first.Update. It
        // is left out even of the LateUpdate pass that follows, and joins fully after its Start in
        // the next frame.
        Assert.Equal(["first.Awake", "first.OnEnable", "first.Start", "first.Update", "late.Awake", "late.OnEnable", "first.LateUpdate",
            "late.Start", "first.Update", "late.Update", "first.LateUpdate", "late.LateUpdate"], mJournal);
    }

    [Fact]
    public void Start_waits_while_the_behaviour_is_disabled_and_Awake_does_not()
    {
        Time.FixedDeltaTime = 10f;
        var gameObject = new GameObject("a");
        // On an active object AddComponent would call Awake and OnEnable at once. Deactivating
        // first leaves time to disable the probe before it wakes.
        gameObject.SetActive(false);
        var probe = gameObject.AddComponent<Probe>();
        probe.Enabled = false;
        gameObject.SetActive(true);
        mEngine.Step(0.1f);
        Assert.Equal(["a.Awake"], mJournal);
        probe.Enabled = true;
        mEngine.Step(0.1f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], mJournal);
    }

    // Steps between adding a probe and its frames: "off"/"on" switch Enabled, "step" runs a frame,
    // "destroy" destroys the probe at once. Start runs once, only in a frame the probe is running.
    [Theory]
    [InlineData("off step on step", "Awake OnEnable OnDisable OnEnable Start Update LateUpdate")]
    [InlineData("off on step step", "Awake OnEnable OnDisable OnEnable Start Update LateUpdate Update LateUpdate")]
    [InlineData("step off on step", "Awake OnEnable Start Update LateUpdate OnDisable OnEnable Update LateUpdate")]
    [InlineData("off destroy step", "Awake OnEnable OnDisable OnDestroy")]
    [InlineData("destroy step", "Awake OnEnable OnDisable OnDestroy")]
    public void Start_runs_once_in_the_first_frame_the_behaviour_is_running(string steps, string expected)
    {
        Time.FixedDeltaTime = 10f;
        // Add already writes Awake and OnEnable, which is why each expected row begins with them
        // before any step has run.
        var probe = Add("a");
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "off":
                    probe.Enabled = false;
                    break;
                case "on":
                    probe.Enabled = true;
                    break;
                case "step":
                    mEngine.Step(0.1f);
                    break;
                case "destroy":
                    // Destroying an enabled probe calls OnDisable before OnDestroy. In "off
                    // destroy step" the single OnDisable comes from "off", so destruction must not
                    // send a second one.
                    EngineObject.DestroyImmediate(probe);
                    break;
            }
        }
        Assert.Equal(expected.Split(' ').Select(hook => $"a.{hook}"), mJournal);
    }

    [Fact]
    public void Activation_reaches_a_parent_before_its_descendants_in_sibling_order()
    {
        var root = new GameObject("root");
        // With the root inactive from the start, nothing added below it wakes, and the whole tree
        // can be built before the first hook runs.
        root.SetActive(false);
        root.AddComponent<Probe>();
        var a = Add("a", root).GameObject;
        Add("a1", a);
        Add("b", root);
        Assert.Empty(mJournal);

        root.SetActive(true);
        // The walk goes depth first: a1, the child of a, comes before b, the sibling of a. Each
        // object gets both Awake and OnEnable before the next one is reached.
        Assert.Equal(["root.Awake", "root.OnEnable", "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable"], mJournal);

        mJournal.Clear();
        root.SetActive(false);
        Assert.Equal(["root.OnDisable", "a.OnDisable", "a1.OnDisable", "b.OnDisable"], mJournal);

        mJournal.Clear();
        // The root is inactive here, so switching off a calls no hook. When the root returns, the
        // branch under a is skipped, and nobody gets a second Awake.
        a.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["root.OnEnable", "b.OnEnable"], mJournal);
        Assert.False(a.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays true for a1; ActiveInHierarchy also
        // needs every ancestor to be active.
        Assert.True(a.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(a.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Inactive_and_disabled_behaviours_get_no_frame_hooks()
    {
        Time.FixedDeltaTime = 10f;
        var inactive = Add("inactive");
        var disabled = Add("disabled");
        // One full frame gets Start out of the way, so the lines after Clear can only come from
        // the switching and the frame after it.
        mEngine.Step(0.1f);
        mJournal.Clear();
        inactive.GameObject.SetActive(false);
        disabled.Enabled = false;
        mEngine.Step(0.1f);
        Assert.Equal(["inactive.OnDisable", "disabled.OnDisable"], mJournal);
    }

    [Fact]
    public void Only_overridden_hooks_are_listed()
    {
        new GameObject("quiet").AddComponent<Quiet>();
        Add("probe");
        mEngine.Step(0.1f);
        // Two behaviours are alive, yet each list holds one: Quiet must not be entered for hooks
        // it does not override.
        Assert.Equal(1, mEngine.Hooks[Hook.Update].Count);
        Assert.Equal(1, mEngine.Hooks[Hook.LateUpdate].Count);
        Assert.Equal(1, mEngine.Hooks[Hook.ApplicationQuit].Count);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        Time.FixedDeltaTime = 10f;
        using var log = new CapturedLog();
        var failing = Add("failing");
        failing.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Added after the failing probe, so its Update is still due when the exception is thrown,
        // and its LateUpdate shows that the later pass runs too.
        Add("next");
        mEngine.Step(0.1f);
        Assert.Contains("next.Update", mJournal);
        Assert.Contains("next.LateUpdate", mJournal);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Application_focus_pause_and_quit_reach_active_behaviours()
    {
        Add("a");
        Add("b").GameObject.SetActive(false);
        mJournal.Clear();
        Application.SetFocus(false);
        // Focus is already lost, so this repeat must send nothing. The second Quit below is
        // checked the same way, by one journal line and one Quitting call.
        Application.SetFocus(false);
        Application.SetPaused(true);
        var quitting = 0;
        Application.Quitting += () => quitting++;
        Application.Quit();
        Application.Quit();
        Assert.Equal(["a.Focus(False)", "a.Pause(True)", "a.Quit"], mJournal);
        Assert.Equal(1, quitting);
        Assert.True(Application.IsQuitting);
        // Application's state is static and outlives this fixture, so it is put back for the tests
        // that run later.
        Application.Reset();
    }
}
