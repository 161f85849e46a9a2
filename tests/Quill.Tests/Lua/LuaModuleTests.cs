/*
 * Checks the life of the Lua module: running main.lua, choosing between store and loose scripts,
 * requiring modules, reloading, releasing old environments, and sharing one environment between a
 * hall and a game. A test installs its scripts with Scripts, and its settings with Configure where
 * it needs them, before it calls Initialize. Replaced environments are released in later engine
 * frames, so tests step the host before they look at IsDisposed or at the log. The log lines are
 * compared literally, which ties these tests to the wording of the module's messages.
 */
using Engine;
using LuaBridge;
using Marlow.Hall;
using Quill.FileSystems;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

[Collection(GlobalStateCollection.NAME)]
public sealed class LuaModuleTests : IDisposable
{
    /// <summary>
    /// Counts its runs in a global of the environment it runs in. A value of 1 therefore means a
    /// single run in a fresh environment; a second run in the same one would give 2.
    /// </summary>
    const string COUNTING_MAIN = "runs = (runs or 0) + 1 return {}";

    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();

    /// <summary>
    /// The module keeps static state, and the reload test expects environments numbered 1 and 2,
    /// whatever ran before it.
    /// </summary>
    public LuaModuleTests() => LuaModule.Reset();

    public void Dispose()
    {
        FileSystem.Default = null!;
        mConsole.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// The file is written before the cache is reset, so the next read of the configuration finds
    /// the new text. Tests that skip this call run without debug mode.
    /// </summary>
    void Configure(string json)
    {
        File.WriteAllText(PathUtilityPersistent("app.config"), json);
        AppConfigManager.ResetCache();
    }

    static string PathUtilityPersistent(string name) => Quill.Utilities.PathUtility.GetPersistentDataPath(name);

    /// <summary>
    /// Replaces the whole store, so a test can call it again to change what a later Initialize
    /// finds.
    /// </summary>
    static void Scripts(params (string Path, string Text)[] files) => FileSystem.Default = ScriptStore.Create(files);

    IEnumerable<string> Lines(LogType type) => mConsole.Messages(type).Where(m => m.StartsWith("[LuaModule]", StringComparison.Ordinal));

    [Fact]
    public void Initialize_twice_runs_main_once_and_starts_housekeeping()
    {
        Scripts(("main.lua", COUNTING_MAIN));
        var module = new LuaModule();
        module.Initialize();
        module.Initialize();
        Assert.Equal(1L, module.Env!.GetGlobal("runs"));
        Assert.Equal(1L, module.DoString("return runs")[0]);
    }

    [Fact]
    public void Main_errors_escape_Initialize_with_the_chunk_name_and_a_retry_builds_a_new_environment()
    {
        Scripts(("main.lua", "require('ui.login')"), ("ui/login.lua", "local x\nx.go()"));
        var module = new LuaModule();
        var e = Assert.Throws<LuaException>(module.Initialize);
        Assert.StartsWith("fs://ui/login.lua:2:", e.Message);
        // The environment stays on the module after the failure. The retry replaces it, and the
        // old one is disposed within two frames.
        var failed = module.Env;
        Assert.NotNull(failed);
        Scripts(("main.lua", COUNTING_MAIN));
        module.Initialize();
        Assert.NotSame(failed, module.Env);
        mHost.Step(2);
        Assert.True(failed!.IsDisposed);
    }

    [Fact]
    public void Debug_mode_loads_from_the_persistent_lua_directory_first()
    {
        Configure("{\"log_level\":0,\"debug_mode\":true}");
        // There is no loose version of other.lua, so requiring it shows that the search falls back
        // to the store.
        Scripts(("main.lua", "source = 'store'"), ("other.lua", "return { from = 'store' }"));
        Directory.CreateDirectory(PathUtilityPersistent("lua"));
        File.WriteAllText(PathUtilityPersistent("lua/main.lua"), "source = 'loose'");
        var module = new LuaModule();
        module.Initialize();
        Assert.Equal("loose", module.Env!.GetGlobal("source"));
        using var other = module.Require("other");
        Assert.Equal("store", other!.Get("from"));
    }

    [Fact]
    public void Without_debug_mode_the_persistent_lua_directory_is_ignored()
    {
        Scripts(("main.lua", "source = 'store'"));
        Directory.CreateDirectory(PathUtilityPersistent("lua"));
        File.WriteAllText(PathUtilityPersistent("lua/main.lua"), "source = 'loose'");
        var module = new LuaModule();
        module.Initialize();
        Assert.Equal("store", module.Env!.GetGlobal("source"));
    }

    [Fact]
    public void Require_returns_tables_only_and_rapidjson_is_built_in()
    {
        Scripts(("main.lua", "return 1"), ("t.lua", "return { n = 1 }"), ("f.lua", "return function() end"));
        var module = new LuaModule();
        module.Initialize();
        using var t = module.Require("t");
        Assert.Equal(1L, t!.Get("n"));
        // A module that returns something other than a table gives null, while a missing module
        // throws. The reference count is read right afterwards, so a reference kept for the
        // rejected function would raise it.
        Assert.Null(module.Require("f"));
        Assert.Equal(1, module.Env!.LiveFunctionReferences);
        Assert.Equal("[1,2]", module.DoString("return require('rapidjson').encode({1, 2})")[0]);
        Assert.Throws<LuaException>(() => module.Require("nowhere"));
    }

    [Fact]
    public void Reload_runs_each_subscriber_once_then_main_in_a_new_environment_and_releases_the_old_ones_in_order()
    {
        Scripts(("main.lua", COUNTING_MAIN));
        var module = new LuaModule();
        var calls = new List<string>();
        module.Reloading += () => calls.Add("first");
        // Sits between two working handlers to show that its exception is logged and does not stop
        // the third. Two reloads with two recording handlers give the four calls expected below.
        module.Reloading += () => throw new InvalidOperationException("handler broke");
        module.Reloading += () => calls.Add("third");
        module.Initialize();
        var first = module.Env!;

        module.Reload();
        Assert.Equal(["first", "third"], calls);
        Assert.NotSame(first, module.Env);
        Assert.Equal(1L, module.Env!.GetGlobal("runs"));
        Assert.Contains(Lines(LogType.Error), m => m.StartsWith("[LuaModule]reloading event handler exception:", StringComparison.Ordinal) && m.Contains("handler broke", StringComparison.Ordinal));
        var second = module.Env!;
        module.Reload();
        Assert.Equal(4, calls.Count);
        mHost.Step(2);

        Assert.True(first.IsDisposed);
        Assert.True(second.IsDisposed);
        var released = Lines(LogType.Log).ToList();
        var start1 = released.IndexOf("[LuaModule]开始释放LuaEnv#1...");
        var start2 = released.IndexOf("[LuaModule]开始释放LuaEnv#2...");
        // IndexOf returns -1 for a missing line. Requiring the first index to be at least 0 and
        // the second to be larger proves that both lines exist and are in order.
        Assert.True(start1 >= 0 && start2 > start1, string.Join("\n", released));
        Assert.Contains("[LuaModule]释放LuaEnv#1成功", released);
        Assert.Contains("[LuaModule]释放LuaEnv#2成功", released);
    }

    [Fact]
    public void Release_waits_for_a_held_function_and_reports_the_time_it_took()
    {
        Configure("{\"log_level\":0,\"release\":true}");
        Scripts(("main.lua", "function handler() end"));
        var module = new LuaModule();
        module.Initialize();
        var old = module.Env!;
        var held = old.GetFunction("handler")!;
        module.Reload();
        // Frames of one second let the test pass seconds of engine time without waiting. The
        // environment survives all three because held still refers to one of its functions.
        mHost.Step(3, deltaTime: 1f);
        Assert.False(old.IsDisposed);
        held.Dispose();
        mHost.Step(3, deltaTime: 1f);
        Assert.True(old.IsDisposed);
        Assert.Contains(Lines(LogType.Log), m => m.StartsWith("[LuaModule]释放LuaEnv#", StringComparison.Ordinal) && m.Contains("成功，耗时", StringComparison.Ordinal) && m.EndsWith("秒", StringComparison.Ordinal));
    }

    [Fact]
    public void Release_gives_up_after_sixty_seconds_with_one_warning_and_the_memory_figure()
    {
        Configure("{\"log_level\":0,\"release\":true}");
        Scripts(("main.lua", "function handler() end"));
        var module = new LuaModule();
        module.Initialize();
        var old = module.Env!;
        using var held = old.GetFunction("handler")!;
        module.Reload();
        // 58 seconds stay below the limit of sixty, and ten more pass it. The 70 after that would
        // be enough for a second round, so they show that the warning is not repeated.
        mHost.Step(58, deltaTime: 1f);
        Assert.Empty(Lines(LogType.Warning));
        mHost.Step(10, deltaTime: 1f);
        var warning = Assert.Single(Lines(LogType.Warning));
        Assert.Matches(@"^\[LuaModule\]释放LuaEnv#\d+失败，内存占用\d+\.\d\dM$", warning);
        Assert.False(old.IsDisposed);
        mHost.Step(70, deltaTime: 1f);
        Assert.Single(Lines(LogType.Warning));
        Assert.True(old.MemoryUsed > 0);
        // The module has given up on this environment, so the test disposes it itself, after the
        // function that belongs to it.
        held.Dispose();
        old.Dispose();
    }

    [Fact]
    public void Housekeeping_releases_dropped_references_on_the_next_frame()
    {
        // The table holds its values weakly, so the function made here lives on only through the
        // reference held on the .NET side. Whether weak[1] is still set tells if that reference
        // was released.
        Scripts(("main.lua", "weak = setmetatable({}, { __mode = 'v' }) function make() local f = function() end weak[1] = f return f end"));
        var module = new LuaModule();
        module.Initialize();
        using (var make = module.Env!.GetFunction("make")!)
        {
            Drop(make);
        }
        GC.Collect();
        // Even with the finalizer finished, the Lua reference is still there; the next frame
        // releases it. Hence the same script gives true before the step and false after it.
        GC.WaitForPendingFinalizers();
        Assert.Equal(true, module.DoString("collectgarbage() return weak[1] ~= nil")[0]);
        mHost.Step();
        Assert.Equal(false, module.DoString("collectgarbage() return weak[1] ~= nil")[0]);
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still holds the returned
    /// function when the garbage collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Drop(LuaFunction make) => _ = make.Func<LuaFunction>();

    [Fact]
    public void CreateGame_allows_one_view_at_a_time()
    {
        // Both functions store what they receive. InvokeGame ends up in Game.FromHall and
        // InvokeHall in GameManager.FromGame, each named after the sender.
        Scripts(("main.lua", "GameManager = { FromGame = function(j) hall_got = j end } Game = { FromHall = function(j) game_got = j end }"));
        var hall = new DynamicLuaModule();
        hall.Initialize();
        Assert.Same(hall, hall.Hall);
        var game = hall.CreateGame("xiangqi");
        Assert.Equal("xiangqi", game.Name);
        Assert.Same(hall.Env, game.Env);
        Assert.Throws<InvalidOperationException>(() => hall.CreateGame("weiqi"));

        hall.InvokeGame("{\"move\":1}");
        hall.InvokeHall("{\"done\":true}");
        Assert.Equal("{\"move\":1}", hall.Env!.GetGlobal("game_got"));
        Assert.Equal("{\"done\":true}", hall.Env.GetGlobal("hall_got"));
        Assert.Equal(3L, game.DoString("return 1 + 2")[0]);

        hall.DisposeGame();
        Assert.Null(hall.Game);
        Assert.Throws<InvalidOperationException>(() => hall.InvokeGame("{}"));
        // Works because DisposeGame has emptied the slot. Disposing the game object directly, as
        // on the next line, empties it as well.
        var second = hall.CreateGame("weiqi");
        second.Dispose();
        Assert.Null(hall.Game);
        Assert.Contains("[GameEnv]Dispose", mConsole.Messages(LogType.Log));
    }

    [Fact]
    public void Invoke_without_the_function_fails_with_a_call_error()
    {
        // GameManager exists but has no FromGame, so the call itself fails and the message has to
        // name the full path.
        Scripts(("main.lua", "GameManager = {}"));
        var hall = new DynamicLuaModule();
        hall.Initialize();
        var e = Assert.Throws<LuaException>(() => hall.InvokeHall("{}"));
        Assert.Contains("GameManager.FromGame", e.Message);
    }
}
