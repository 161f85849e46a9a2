/*
 * Measures what the engine and bridge add when many script behaviours update in one frame. Setup
 * writes the scripts to an in-process file store, starts the engine and Lua module, and creates
 * the behaviours through the same route for all scenes. It also caches each mover's Update
 * function with its table, so the baseline loop and the stepped frame run the same script code.
 * The order in Setup matters: the store must exist before scripts load, and the module before the
 * boot component is added.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBridge;
using Quill.FileSystems;
using Quill.LuaExtensions;
using Quill.Utilities;

namespace Quill.Bench.Lua;

/// <summary>
/// One engine frame with 1,000 script behaviours whose tables define "Update", against a hand-written loop
/// calling the same 1,000 script functions with their tables through the bridge. The scene "movers+quiet"
/// also carries 1,000 behaviours whose tables lack "Update", which should cost nothing; in "empty" the
/// movers sit under an inactive object, so the frame shows the engine's own cost of a frame.
/// </summary>
[MemoryDiagnoser]
public class LuaBehaviourFrameBenchmarks
{
    const int BEHAVIOURS = 1000;

    const string MOVER = """
        local M = {}
        M.__index = M
        function M.new() return setmetatable({ n = 0 }, M) end
        function M:Update() self.n = self.n + 1 end
        return M
        """;

    const string QUIET = """
        local M = {}
        function M.new() return {} end
        return M
        """;

    /// <summary>
    /// Holds the function references that the baseline calls. They are owned here, and Cleanup
    /// disposes them.
    /// </summary>
    readonly List<(LuaFunction Update, LuaTable Self)> mCalls = [];
    string mRoot = "";
    EngineLoop mEngine = null!;
    LuaModule mModule = null!;

    [Params("movers", "movers+quiet", "empty")]
    public string Scene { get; set; } = "movers";

    /// <summary>A boot component that serves the benchmark's module and runs no start-up sequence.</summary>
    sealed class BenchBoot : Bootstrap
    {
        /// <summary>
        /// Static because AddComponent constructs the component itself, leaving no constructor
        /// argument to pass the module through. It must be set before the component is added.
        /// </summary>
        public static LuaModule? Module { get; set; }

        public override ILuaModule LuaModule => Module!;

        public override void OnStartup()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "quill-bench-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(mRoot);
        QuietApplication.Install(mRoot);
        FileSystem.Default = Store(("main.lua", ""), ("bench/mover.lua", MOVER), ("bench/quiet.lua", QUIET));

        mEngine = new EngineLoop();
        // At 0.016 per step, it takes 62,500 frames to add up to one fixed interval of this
        // length.
        Time.FixedDeltaTime = 1000f;
        SceneManager.LoadScene(new SceneDescription("bench", _ => { }));
        QuillEngine.Initialize();
        CoroutineManager.Initialize();
        mModule = new LuaModule();
        mModule.Initialize();
        BenchBoot.Module = mModule;
        new GameObject("Bootstrap").AddComponent<BenchBoot>();

        var root = new GameObject("movers");
        // The movers are created even for "empty", because the baseline needs their tables. Only
        // their parent's active state differs.
        root.SetActive(Scene != "empty");
        for (var i = 0; i < BEHAVIOURS; i++)
        {
            var mover = new GameObject("mover" + i);
            mover.Transform.SetParent(root.Transform);
            var behaviour = mover.AddLuaBehaviour("bench.mover");
            var table = behaviour.LuaTable!;
            // Update is defined once on M and reached through M.__index, while the counter n lives
            // in the mover's own table, so both are kept.
            mCalls.Add(((LuaFunction)table.Get(ScriptNames.UPDATE)!, table));
        }
        // The scene test is part of the loop condition, so the other scenes make no pass at all.
        for (var i = 0; Scene == "movers+quiet" && i < BEHAVIOURS; i++)
        {
            new GameObject("quiet" + i).AddLuaBehaviour("bench.quiet");
        }
        // Runs one frame here so that first-frame work stays out of the measurements.
        mEngine.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The functions belong to the module's Lua state, so they are released before the module
        // is unloaded.
        foreach (var (update, _) in mCalls)
        {
            update.Dispose();
        }
        mModule.Unload();
        mEngine.Dispose();
        FileSystem.Default = null!;
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void HandWrittenLoop()
    {
        foreach (var (update, self) in mCalls)
        {
            // Passing the table as the first argument is what a colon call does: M:Update()
            // receives it as self.
            update.Action(self);
        }
    }

    [Benchmark]
    public void FrameOfBehaviours() => mEngine.Step(0.016f);

    static FileSystem Store(params (string Path, string Text)[] files)
    {
        var store = new FileSystem(null);
        var entries = new List<IndexEntry>();
        foreach (var (path, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            store.WriteObject(new MemoryStream(bytes));
            // The entry ties the hash of the path to the SHA-1 of the content, so lookup by path
            // leads to the object written just above.
            entries.Add(new IndexEntry(SHA1.HashData(bytes), XXHash64.Hash(path), (uint)bytes.Length, IndexEntryType.Plain));
        }
        var index = new MemoryStream();
        new IndexFile(entries).Write(index);
        // Writing leaves the position at the end, where a reader would find no bytes.
        index.Position = 0;
        store.WriteIndex("bench/scripts", index, overwrite: true);
        store.Mount("bench/scripts", check: true);
        return store;
    }
}
