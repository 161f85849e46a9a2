/*
 * Checks that `EngineEventHelper` forwards frame and application events to functions found in a
 * Lua table. One test supplies the functions and compares the order and arguments of the calls;
 * the other supplies a single function and counts the references held until the object is
 * destroyed.
 */
using Engine;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Helpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class EngineEventHelperTests : IDisposable
{
    readonly ScriptHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The variadic functions log their argument count: `L0` and `quit0` prove that no table is
    /// passed as self.
    /// </summary>
    [Fact]
    public void Frame_and_application_events_reach_the_table_functions_without_self()
    {
        var go = new GameObject("events");
        mHost.Env.SetGlobal("go", go);
        mHost.Run("""
            log = {}
            local t = {
              Update = function(dt, unscaled) table.insert(log, string.format("U%.2f/%.2f", dt, unscaled)) end,
              LateUpdate = function(...) table.insert(log, "L" .. select('#', ...)) end,
              FixedUpdate = function(step) table.insert(log, string.format("F%.2f", step)) end,
              OnApplicationFocus = function(f) table.insert(log, "focus " .. tostring(f)) end,
              OnApplicationPause = function(p) table.insert(log, "pause " .. tostring(p)) end,
              OnApplicationQuit = function(...) table.insert(log, "quit" .. select('#', ...)) end,
            }
            go:AddComponent(Quill.LuaExtensions.EngineEventHelper):Initialize(t)
            """);
        // One frame of 0.02 seconds gives one fixed step, one update and one late update, in that
        // order.
        mHost.Step(1, 0.02f);
        Application.SetFocus(false);
        Application.SetPaused(true);
        Application.Quit();

        Assert.Equal("F0.02,U0.02/0.02,L0,focus false,pause true,quit0", mHost.Run("return table.concat(log, ',')"));
    }

    [Fact]
    public void Missing_functions_are_skipped_and_destruction_lets_go_of_the_others()
    {
        var go = new GameObject("events");
        // Taken before the table is created, so the later differences cover what the helper itself
        // holds.
        var before = mHost.Env.LiveFunctionReferences;
        var helper = go.AddComponent<EngineEventHelper>();
        // The table is disposed right after `Initialize`, yet the two frames below still count, so
        // the helper does not depend on the caller's handle.
        using (var table = (LuaBridge.LuaTable)mHost.Run("count = 0 return { LateUpdate = function() count = count + 1 end }")!)
        {
            helper.Initialize(table);
        }
        mHost.Step(2);
        // The table has no focus function; the event must pass without an error.
        Application.SetFocus(false);
        Assert.Equal(2L, mHost.Run("return count"));
        Assert.Equal(before + 1, mHost.Env.LiveFunctionReferences);

        EngineObject.Destroy(go);
        // `Destroy` takes effect during the step, after which the single function reference is
        // gone.
        mHost.Step();
        Assert.Equal(before, mHost.Env.LiveFunctionReferences);
    }
}
