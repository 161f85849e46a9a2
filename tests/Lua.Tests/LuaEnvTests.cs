/*
 * Exercises a LuaEnv from the host side: module loading through require, sandboxed chunks, calls
 * in both directions, tables, strings and the lifetime of function references. Tests share nothing
 * but the shape of mEnv, which is new for each; those about disposal or foreign values make a
 * second environment. A held function blocks the disposal of its environment, so handles are
 * released by using, by an explicit Dispose or by the collection in the class's own Dispose.
 */
using System.Text;
using LuaBridge;

namespace Lua.Tests;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv mEnv = new();

    public void Dispose()
    {
        // Some tests drop the handle from CreateFunction without disposing it; mEnv.Dispose would
        // throw while it counts as held, so its finalizer must run first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        mEnv.Tick();
        mEnv.Dispose();
    }

    private static LuaLoader Source(string prefix, Dictionary<string, string> files) => (ref string path) =>
    {
        if (!files.TryGetValue(path, out string? text))
        {
            return null;
        }
        path = prefix + path.Replace('.', '/') + ".lua";
        return Encoding.UTF8.GetBytes(text);
    };

    [Fact]
    public void Require_asks_builtins_then_loaders_in_order_then_standard_searchers()
    {
        mEnv.AddBuiltin("m", s => s.Push("builtin"));
        mEnv.AddLoader(Source("first://", new() { ["m"] = "return 'first m'", ["n"] = "return 'first n'" }));
        mEnv.AddLoader(Source("second://", new() { ["n"] = "return 'second n'", ["o"] = "return 'second o'" }));
        // Both m and n are offered twice and the earlier source must win; o exists only in the
        // second loader, and string in neither.
        object?[] r = mEnv.DoString("return require('m'), require('n'), require('o'), require('string') == string");
        Assert.Equal(new object?[] { "builtin", "first n", "second o", true }, r);
    }

    [Fact]
    public void Loaded_chunk_is_named_by_its_loader_and_errors_say_so()
    {
        mEnv.AddLoader(Source("fs://", new() { ["ui.login"] = "local M = {}\nfunction M.go()\n  error('no server')\nend\nreturn M", ["bad"] = "return +" }));
        var e = Assert.Throws<LuaException>(() => mEnv.DoString("require('ui.login').go()"));
        Assert.Equal("fs://ui/login.lua:3: no server", e.Message);
        Assert.Contains("fs://ui/login.lua:3: in function", e.LuaTraceback);
        var syntax = Assert.Throws<LuaException>(() => mEnv.DoString("require('bad')"));
        Assert.Contains("fs://bad.lua:1:", syntax.Message);
    }

    [Fact]
    public void Missing_module_and_failing_loader_raise_in_require()
    {
        // The two outcomes differ: null ends as "not found", while the text of an exception must
        // survive into the script error.
        mEnv.AddLoader((ref string path) => path == "broken" ? throw new IOException("damaged object") : null);
        var missing = Assert.Throws<LuaException>(() => mEnv.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", missing.Message);
        var broken = Assert.Throws<LuaException>(() => mEnv.DoString("require('broken')"));
        Assert.Contains("damaged object", broken.Message);
    }

    [Fact]
    public void DoString_runs_in_the_given_environment_table()
    {
        using LuaTable sandbox = mEnv.NewTable();
        sandbox.Set("x", 5L);
        // The chunk's globals resolve in sandbox: x is read from it and y is written to it, so y
        // never reaches the real globals.
        object?[] r = mEnv.DoString("y = x * 2 return y", "box", sandbox);
        Assert.Equal(10L, r[0]);
        Assert.Equal(10L, sandbox.Get("y"));
        Assert.Null(mEnv.GetGlobal("y"));
    }

    [Fact]
    public void Functions_are_found_by_dotted_path_and_called()
    {
        mEnv.DoString("GameManager = { Inner = { FromGame = function(json) return 'got ' .. json end } }");
        using LuaFunction? fn = mEnv.GetFunction("GameManager.Inner.FromGame");
        Assert.NotNull(fn);
        Assert.Equal("got {}", fn.Func<string, string>("{}"));
        // A missing step on the way and a final value that is not a function both give null,
        // without an error.
        Assert.Null(mEnv.GetFunction("GameManager.Missing.FromGame"));
        Assert.Null(mEnv.GetFunction("GameManager.Inner"));
    }

    [Fact]
    public void Script_error_in_a_host_call_carries_message_and_traceback()
    {
        mEnv.DoString("function fail(x) error('bad ' .. x) end", "errors.lua");
        using LuaFunction fn = mEnv.GetFunction("fail")!;
        var e = Assert.Throws<LuaException>(() => fn.Action("input"));
        Assert.Equal("errors.lua:1: bad input", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Equal(0, new LuaState(mEnv.State).Top);
    }

    [Fact]
    public void Tables_and_metatables()
    {
        using LuaTable t = mEnv.NewTable();
        using LuaTable mt = (LuaTable)mEnv.DoString("return { __index = function(_, k) return k .. '!' end }")[0]!;
        t.SetMetatable(mt);
        t.RawSet(1L, "one");
        // Get honours __index and answers "hi!" for an absent key, while RawGet sees only what the
        // table itself holds.
        Assert.Equal("hi!", t.Get("hi"));
        Assert.Null(t.RawGet("hi"));
        Assert.Equal(1L, t.Length);
        using LuaTable? back = t.GetMetatable();
        Assert.Equal(mt, back);
        Assert.Throws<ArgumentException>(() => t.RawSet(double.NaN, 1L));
    }

    [Fact]
    public void Strings_cross_as_utf8()
    {
        mEnv.SetGlobal("s", "象棋 五子棋");
        object?[] r = mEnv.DoString("return #s, s .. '围棋'");
        // Lua counts bytes: five characters of three bytes each and one space make 16.
        Assert.Equal(16L, r[0]);
        Assert.Equal("象棋 五子棋围棋", r[1]);
    }

    [Fact]
    public void Dispose_refuses_while_a_function_is_held_and_Tick_releases_dropped_ones()
    {
        var env = new LuaEnv();
        LuaFunction held = (LuaFunction)env.DoString("return function() end")[0]!;
        Assert.False(env.AllFunctionReferencesReleased);
        Assert.Throws<InvalidOperationException>(env.Dispose);
        held.Dispose();
        Assert.True(env.AllFunctionReferencesReleased);
        DropFunction(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Already true before Tick: once its finalizer has run, the dropped function no longer
        // counts as held.
        Assert.True(env.AllFunctionReferencesReleased);
        env.Tick();
        Assert.True(env.MemoryUsed > 0);
        env.Dispose();
        Assert.True(env.IsDisposed);
    }

    /// <summary>
    /// Kept out of line so that no reference lingers in the caller's frame, where it could keep the
    /// function alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropFunction(LuaEnv env) => _ = env.DoString("return function() end")[0];

    [Fact]
    public void Callback_errors_nested_in_host_to_script_calls_unwind_cleanly()
    {
        mEnv.SetGlobal("outer", mEnv.CreateFunction(s =>
        {
            using LuaFunction inner = s.ToFunction(1)!;
            inner.Action();
            return 0;
        }));
        // Level 0 makes error add no position, so the text must come back as exactly "deep" after
        // crossing the host callback.
        object?[] r = mEnv.DoString("return pcall(outer, function() error('deep', 0) end)");
        Assert.Equal(false, r[0]);
        Assert.Equal("deep", r[1]);
    }

    [Fact]
    public void Host_functions_work_inside_coroutines_and_cannot_be_yielded_across()
    {
        mEnv.SetGlobal("callback", mEnv.CreateFunction(s =>
        {
            using LuaFunction inner = s.ToFunction(1)!;
            s.Push(inner.Func<long>() + 1);
            return 1;
        }));
        // The first resume returns 41 + 1. The second tries to yield from inside a host callback,
        // which must fail with an error that pcall catches, leaving the coroutine able to yield
        // false and the message.
        object?[] r = mEnv.DoString("""
            local co = coroutine.wrap(function()
              local v = callback(function() return 41 end)
              coroutine.yield(v)
              local ok, e = pcall(callback, function() coroutine.yield(1) end)
              coroutine.yield(ok, e)
            end)
            local first = co()
            return first, co()
            """);
        Assert.Equal(42L, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("yield", (string)r[2]!);
    }

    [Fact]
    public void A_value_that_cannot_cross_leaves_the_stack_as_it_was()
    {
        using var other = new LuaEnv();
        using LuaTable foreign = other.NewTable();
        using LuaFunction fn = (LuaFunction)mEnv.DoString("return function(...) return select('#', ...) end")[0]!;
        Assert.Throws<InvalidOperationException>(() => fn.Call(1L, foreign));
        Assert.Throws<InvalidOperationException>(() => fn.Action(foreign));
        Assert.Throws<InvalidOperationException>(() => mEnv.Global.Set("x", foreign));
        Assert.Equal(0, new LuaState(mEnv.State).Top);
        // The function still works after the refusals and counts exactly two arguments, so nothing
        // was left over from them.
        Assert.Equal(2L, fn.Call(1L, 2L)[0]);
    }
}
