/*
 * Checks how LuaBehaviour binds a script module to a GameObject and forwards engine moments to the
 * resulting table. ScriptHost serves the modules from BehaviourScripts under ui/, and
 * ModuleBoot.Install prepares its module before each test. Tests attach a path such as "ui.panel",
 * step frames or toggle the object, then read the Lua global "log" through Log or the captured
 * errors.
 */
using Engine;
using LuaBridge;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Behaviours;

[Collection(GlobalStateCollection.NAME)]
public sealed class LuaBehaviourTests : IDisposable
{
    readonly ScriptHost mHost = new(
        ("ui/panel.lua", BehaviourScripts.PANEL),
        ("ui/quiet.lua", BehaviourScripts.QUIET),
        ("ui/injected.lua", BehaviourScripts.INJECTED),
        ("ui/badnew.lua", BehaviourScripts.BAD_NEW),
        ("ui/nonew.lua", BehaviourScripts.NO_NEW),
        ("ui/number.lua", BehaviourScripts.NOT_A_TABLE));

    public LuaBehaviourTests() => ModuleBoot.Install(mHost.Module);

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// The "or {}" covers a run in which no logging module was loaded, and removing empty entries
    /// turns the resulting empty text into an empty array.
    /// </summary>
    string[] Log() => ((string)mHost.Run("return table.concat(log or {}, ';')")!).Split(';', StringSplitOptions.RemoveEmptyEntries);

    IEnumerable<string> Errors => mHost.Console.Messages(LogType.Error);

    [Fact]
    public void Binding_loads_calls_new_sets_the_references_then_runs_the_lifecycle_in_engine_order()
    {
        var go = new GameObject("panel");
        var behaviour = go.AddLuaBehaviour("ui.panel");
        Assert.NotNull(behaviour.LuaTable);
        mHost.Step(1);
        go.SetActive(false);
        // The object is already inactive here, so destruction adds OnDestroy but no second
        // OnDisable. The step after it lets the destruction take effect.
        EngineObject.Destroy(go);
        mHost.Step(1);

        Assert.Equal(["load", "new", "Awake panel true ui.panel", "OnEnable panel", "Start panel",
            "FixedUpdate panel", "Update panel", "LateUpdate panel", "OnDisable panel", "OnDestroy panel"], Log());
        Assert.Null(behaviour.LuaTable);
    }

    [Fact]
    public void Names_the_table_lacks_are_skipped_and_cost_no_lookup_after_the_first()
    {
        var go = new GameObject("quiet");
        // This table has nothing but Awake, so toggling and stepping must neither log errors nor
        // keep more than one function reference alive. The counter staying at 1 shows that
        // enabling again doesn't repeat Awake.
        var table = go.AddLuaTable("ui.quiet")!;
        mHost.Step(3);
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        mHost.Step(1);
        Assert.Equal(1L, mHost.Run("return awakened"));
        Assert.Empty(Errors);
        Assert.True(table.Env.LiveFunctionReferences <= 1);
    }

    [Fact]
    public void An_object_created_inactive_binds_when_first_enabled_with_Awake_and_OnEnable_once()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var go = new GameObject("late");
        go.Transform.SetParent(parent.Transform);
        var behaviour = go.AddComponent<LuaBehaviour>();
        // The path can be set after AddComponent because nothing binds while the parent is
        // inactive, as the null table after a full step confirms.
        behaviour.LuaFilePath = "ui.panel";
        mHost.Step(1);
        Assert.Null(behaviour.LuaTable);

        parent.SetActive(true);
        mHost.Step(1);
        Assert.Equal(["load", "new", "Awake late true ui.panel", "OnEnable late", "Start late", "FixedUpdate late", "Update late", "LateUpdate late"], Log());
    }

    /// <summary>
    /// Covers three ways to fail: new() returns 42 instead of a table, the module has no new, and
    /// the module itself returns 7.
    /// </summary>
    [Theory]
    [InlineData("ui.badnew", "ui.badnew Invalid new() function")]
    [InlineData("ui.nonew", "ui.nonew.new() function required")]
    [InlineData("ui.number", "Lua table not found -> ui.number")]
    public void A_failed_binding_is_logged_once_and_never_retried(string path, string error)
    {
        var go = new GameObject("bad");
        var behaviour = LuaBehaviour.AddTo(go, path);
        mHost.Step(2);
        go.SetActive(false);
        go.SetActive(true);
        // Stepping, enabling again and this direct call are all chances to bind once more; the
        // single error asserted below shows that none of them tried.
        Assert.False(behaviour.Initialize());
        EngineObject.Destroy(go);
        mHost.Step();

        Assert.Equal([error], Errors);
        Assert.Null(behaviour.LuaTable);
    }

    [Fact]
    public void Animation_events_arrive_split_with_empty_pieces_kept_and_an_empty_text_fails()
    {
        var go = new GameObject("anim");
        var behaviour = LuaBehaviour.AddTo(go, "ui.panel");
        // "a,,b" becomes the three pieces "a", "" and "b", which PANEL joins with "|" and logs as
        // "event 3:a||b".
        behaviour.LuaAnimationEvent("a,,b");
        behaviour.LuaAnimationEvent("single");
        behaviour.OnScrollCellIndex(3);
        Assert.Equal("eventContent", Assert.Throws<ArgumentException>(() => behaviour.LuaAnimationEvent("")).ParamName);
        Assert.Equal(["event 3:a||b", "event 1:single", "cell 3"], Log().Where(l => l.StartsWith("event", StringComparison.Ordinal) || l.StartsWith("cell", StringComparison.Ordinal)));
    }

    [Fact]
    public void Script_errors_reach_the_engine_and_the_behaviour_stays_bound()
    {
        var go = new GameObject("err");
        var table = go.AddLuaTable("ui.quiet")!;
        mHost.Env.SetGlobal("t", table);
        // OnDisable is added to the bound instance before the object is first disabled, so it is
        // there when the behaviour looks for it.
        mHost.Run("function t:OnDisable() error('disable broke') end");
        go.SetActive(false);
        // Searches for part of the message because Lua's error puts the script position in front
        // of the text.
        Assert.Contains(mHost.Console.Entries, e => e.Message.Contains("disable broke", StringComparison.Ordinal));
        Assert.Same(table, go.GetLuaTable());
    }

    [Fact]
    public void A_copy_of_a_bound_object_binds_a_table_of_its_own()
    {
        var go = new GameObject("original");
        var original = go.AddLuaBehaviour("ui.panel");
        var copy = EngineObject.Instantiate(go).GetComponent<LuaBehaviour>()!;
        Assert.NotNull(copy.LuaTable);
        Assert.NotEqual(original.LuaTable, copy.LuaTable);
        // Destroying the copy must release the copy's table alone; the original's is checked after
        // the step.
        EngineObject.Destroy(copy.GameObject);
        mHost.Step();
        Assert.NotNull(original.LuaTable);
        Assert.Equal(2, Log().Count(l => l == "new"));
    }
}
