/*
 * Checks loading and unloading of scenes, single or additive, at once or on the next frame, and
 * what that does to objects, lookups and the active scene. Scenes are described by a name and a
 * build callback that creates their objects. Probe components write their lifecycle calls to a
 * journal shared through a static property, which the constructor points at a fresh list for each
 * test. The journal's order shows when objects wake and die relative to one another.
 */
using Engine;

namespace Engine.Tests;

public sealed class SceneTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly List<string> mJournal = [];

    public SceneTests() => Probe.CurrentJournal = mJournal;

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// The callback runs when the scene is loaded, not here, so one description can be registered
    /// first and loaded by name later.
    /// </summary>
    static SceneDescription Describe(string name, params string[] objects) => new(name, _ =>
    {
        foreach (var objectName in objects)
        {
            new GameObject(objectName).AddComponent<Probe>();
        }
    });

    /// <summary>Finds its sibling component in Awake, which needs the whole scene built first.</summary>
    public sealed class Seeker : Behaviour
    {
        public Probe? Found { get; private set; }

        /// <summary>
        /// The seeker is created before its target. Were Awake called on creation, Find would
        /// return nothing and Found would stay null.
        /// </summary>
        protected internal override void Awake() => Found = GameObject.Find("target")?.GetComponent<Probe>();
    }

    [Fact]
    public void Scene_objects_wake_once_the_whole_scene_is_built()
    {
        var scene = SceneManager.LoadScene(new SceneDescription("level", _ =>
        {
            new GameObject("seeker").AddComponent<Seeker>();
            new GameObject("target").AddComponent<Probe>();
            // Runs inside the build, when both objects exist, and shows that no Awake has been
            // called yet.
            Assert.Empty(mJournal);
        }));
        Assert.True(scene.IsLoaded);
        Assert.NotNull(GameObject.Find("seeker")!.GetComponent<Seeker>()!.Found);
        Assert.Equal(["target.Awake", "target.OnEnable"], mJournal);
        Assert.Same(scene, SceneManager.GetActiveScene());
    }

    [Fact]
    public void Single_loading_replaces_the_loaded_scenes_but_keeps_surviving_objects()
    {
        SceneManager.Register(Describe("first", "a"));
        SceneManager.Register(Describe("second", "b"));
        SceneManager.LoadScene("first");
        var survivor = new GameObject("survivor");
        // This takes the survivor out of the scene "first", so the later single load does not
        // destroy it with the others.
        EngineObject.DontDestroyOnLoad(survivor);
        var extra = SceneManager.LoadScene(Describe("extra", "c"), LoadSceneMode.Additive);
        // An additive load adds a scene but leaves "first" active.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("first", SceneManager.GetActiveScene()!.Name);
        Assert.Same(extra, SceneManager.GetSceneByName("extra"));

        mJournal.Clear();
        var second = SceneManager.LoadScene("second");

        // The objects of both old scenes are disabled and destroyed, in load order, before the new
        // scene's object wakes.
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "c.OnDisable", "c.OnDestroy", "b.Awake", "b.OnEnable"], mJournal);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Same(second, SceneManager.GetActiveScene());
        Assert.Null(SceneManager.GetSceneByName("first"));
        Assert.True(survivor.IsAlive);
        Assert.Same(survivor, GameObject.Find("survivor"));
        Assert.NotEqual(second, survivor.Scene);
    }

    /// <summary>
    /// Both requests only queue the work. The load is not done, and later the scene still counts as
    /// loaded, until the next step carries the request out and completes the operation.
    /// </summary>
    [Fact]
    public void Async_load_and_unload_complete_in_the_next_frame()
    {
        SceneManager.LoadScene(Describe("base", "a"));
        var load = SceneManager.LoadSceneAsync(Describe("overlay", "b"), LoadSceneMode.Additive);
        Assert.False(load.IsDone);
        Scene? completed = null;
        load.Completed += op => completed = ((SceneOperation)op).Scene;
        mEngine.Step(0.1f);
        Assert.True(load.IsDone);
        Assert.Equal("overlay", completed!.Name);

        var unload = SceneManager.UnloadSceneAsync(completed);
        Assert.True(completed.IsLoaded);
        mEngine.Step(0.1f);
        Assert.True(unload.IsDone);
        Assert.False(completed.IsLoaded);
        Assert.Contains("b.OnDestroy", mJournal);
        Assert.Equal("base", SceneManager.GetActiveScene()!.Name);
    }

    /// <summary>
    /// Results follow the load order of the scenes, with surviving objects last. The inactive
    /// object is skipped by default, giving three probes, and counted on request, giving four.
    /// </summary>
    [Fact]
    public void Components_are_found_across_loaded_scenes_and_surviving_objects()
    {
        SceneManager.LoadScene(Describe("one", "a"));
        SceneManager.LoadScene(Describe("two", "b"), LoadSceneMode.Additive);
        var survivor = new GameObject("survivor");
        survivor.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(survivor);
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        Assert.Equal(["a", "b", "survivor"], EngineObject.FindObjectsOfType<Probe>().Select(p => p.Name));
        Assert.Equal(4, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
        Assert.Equal("a", EngineObject.FindObjectOfType<Probe>()!.Name);
        Assert.Null(EngineObject.FindObjectOfType<Quiet>());
    }

    /// <summary>
    /// The build's own exception reaches the caller, and the object it had already made is gone
    /// without ever waking.
    /// </summary>
    [Fact]
    public void A_failing_build_leaves_no_half_loaded_scene()
    {
        SceneManager.LoadScene(Describe("base", "a"));
        Assert.Throws<InvalidDataException>(() => SceneManager.LoadScene(new SceneDescription("broken", _ =>
        {
            new GameObject("partial").AddComponent<Probe>();
            throw new InvalidDataException("bad scene data");
        }), LoadSceneMode.Additive));
        Assert.Null(SceneManager.GetSceneByName("broken"));
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Null(GameObject.Find("partial"));
        Assert.DoesNotContain("partial.Awake", mJournal);
        // A new object must land in "base", which shows that the failed build is no longer the
        // place where objects are created.
        new GameObject("after");
        Assert.Equal("base", GameObject.Find("after")!.Scene!.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_by_name_fails()
    {
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("missing"));
    }

    /// <summary>
    /// The first scene created becomes active and the second does not take over. Unloading the same
    /// scene twice returns false the second time and changes nothing.
    /// </summary>
    [Fact]
    public void Unloading_the_active_scene_activates_another()
    {
        var first = SceneManager.CreateScene("one");
        var second = SceneManager.CreateScene("two");
        Assert.Same(first, SceneManager.GetActiveScene());
        Assert.True(SceneManager.UnloadScene(first));
        Assert.False(SceneManager.UnloadScene(first));
        Assert.Same(second, SceneManager.GetActiveScene());
    }

    public static class Initializers
    {
        /// <summary>
        /// The list is static and outlives a test instance, so the test clears it before use.
        /// </summary>
        public static List<string> Calls { get; } = [];

        [LoadTimeInitializer]
        static void Initialize() => Calls.Add($"init scenes={SceneManager.SceneCount} frame={Time.FrameCount}");
    }

    [Fact]
    public void Load_time_initializers_run_once_after_the_first_scene_and_before_the_first_frame()
    {
        // Registering the assembly runs nothing yet. The first load triggers the call and the
        // second adds none, which leaves one entry, made with one scene loaded and before any
        // frame.
        Initializers.Calls.Clear();
        mEngine.AddInitializers(typeof(SceneTests).Assembly);
        Assert.Empty(Initializers.Calls);
        SceneManager.LoadScene(Describe("boot", "boot"));
        SceneManager.LoadScene(Describe("next", "next"));
        mEngine.Step(0.1f);
        Assert.Equal(["init scenes=1 frame=0"], Initializers.Calls);
        // "boot" is replaced before a frame is stepped, so it never gets a Start, while "next"
        // does. Entries ending in "Update" are dropped because they say nothing about loading.
        Assert.Equal(["boot.Awake", "boot.OnEnable", "boot.OnDisable", "boot.OnDestroy", "next.Awake", "next.OnEnable", "next.Start"],
            mJournal.Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
    }
}
