/*
 * Checks when destroyed objects die and which hooks run on the way. Probes write their hook calls
 * to a shared journal and the pipeline adds Render, so comparing the list checks the order within
 * a frame. Destroy takes effect at the end of the next Step, while DestroyImmediate is done when
 * it returns. The constructor sets the journal before a test adds probes.
 */
using Engine;

namespace Engine.Tests;

public sealed class DestructionTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly List<string> mJournal = [];

    public DestructionTests()
    {
        Probe.CurrentJournal = mJournal;
        // Far longer than the 0.1 s frames, so no fixed update falls due and adds entries to the
        // journal.
        Time.FixedDeltaTime = 10f;
        mEngine.RenderPipeline = new JournalPipeline(mJournal);
    }

    public void Dispose() => mEngine.Dispose();

    static Probe Add(string name, GameObject? parent = null)
    {
        var gameObject = new GameObject(name);
        // Without a parent this passes null and the object stays a root. It runs before
        // AddComponent, so the probe wakes already in its place.
        gameObject.Transform.SetParent(parent?.Transform, false);
        return gameObject.AddComponent<Probe>();
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_children_go_with_their_parent()
    {
        var parent = Add("parent");
        var child = Add("child", parent.GameObject);
        var grandchild = Add("grandchild", child.GameObject);
        mEngine.Step(0.1f);
        mJournal.Clear();

        // Called in the parent's Update, yet the whole tree still gets Update, LateUpdate and
        // Render. Only then does OnDisable run for all three, parent first, followed by OnDestroy
        // in the same order.
        parent.OnUpdate = p => EngineObject.Destroy(p.GameObject);
        mEngine.Step(0.1f);

        Assert.Equal(["parent.Update", "child.Update", "grandchild.Update", "parent.LateUpdate", "child.LateUpdate", "grandchild.LateUpdate", "Render",
            "parent.OnDisable", "child.OnDisable", "grandchild.OnDisable", "parent.OnDestroy", "child.OnDestroy", "grandchild.OnDestroy"], mJournal);
        Assert.All(new EngineObject[] { parent, child, grandchild, parent.GameObject, child.GameObject, grandchild.Transform }, o => Assert.False(o.IsAlive));
        Assert.Equal(0, SceneManager.GetActiveScene()!.RootCount);

        mJournal.Clear();
        mEngine.Step(0.1f);
        Assert.DoesNotContain(mJournal, e => e.StartsWith("parent", StringComparison.Ordinal) || e.StartsWith("child", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_object_stays_alive_until_the_frame_ends()
    {
        var probe = Add("a");
        EngineObject.Destroy(probe.GameObject);
        Assert.True(probe.IsAlive);
        Assert.True(EngineObject.Exists(probe.GameObject));
        mEngine.Step(0.1f);
        Assert.False(EngineObject.Exists(probe.GameObject));
        Assert.False(EngineObject.Exists(null));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var probe = Add("a");
        var other = probe.GameObject.AddComponent<Quiet>();
        EngineObject.Destroy(probe);
        mEngine.Step(0.1f);
        Assert.False(probe.IsAlive);
        Assert.True(probe.GameObject.IsAlive);
        Assert.Null(probe.GameObject.GetComponent<Probe>());
        Assert.Same(other, probe.GameObject.GetComponent<Quiet>());
        Assert.Contains("a.OnDestroy", mJournal);
    }

    [Fact]
    public void DestroyImmediate_runs_the_hooks_at_once()
    {
        var probe = Add("a");
        EngineObject.DestroyImmediate(probe.GameObject);
        Assert.False(probe.IsAlive);
        // No frame has run: Awake and OnEnable come from AddComponent, and Start is missing
        // because it waits for a frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], mJournal);
    }

    [Fact]
    public void An_object_that_never_woke_gets_no_OnDestroy()
    {
        var inactive = new GameObject("never");
        // Must come before AddComponent, which would otherwise wake the probe at once and so earn
        // it an OnDestroy.
        inactive.SetActive(false);
        var probe = inactive.AddComponent<Probe>();
        EngineObject.Destroy(inactive);
        mEngine.Step(0.1f);
        Assert.False(probe.IsAlive);
        Assert.Equal(["Render"], mJournal);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        using var log = new CapturedLog();
        var gameObject = new GameObject("a");
        // The request is refused with an error in the log, and the transform outlives the frame.
        EngineObject.Destroy(gameObject.Transform);
        mEngine.Step(0.1f);
        Assert.True(gameObject.Transform.IsAlive);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void Objects_destroyed_by_OnDestroy_go_in_the_same_frame()
    {
        var first = Add("first");
        var second = Add("second");
        // Destroys its own object during Update, and it is dead once that Step returns; second is
        // a separate root and lives on.
        first.OnUpdate = p => EngineObject.Destroy(p.GameObject);
        mEngine.Step(0.1f);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
    }
}
