/*
 * Checks how LuaEnv, LuaTable and LuaFunction behave once one of them has been disposed, or when a
 * value belongs to another environment. Operations are delegates in dictionaries keyed by name;
 * the theories pass only the names and look the delegate up as they run, so a new dictionary entry
 * becomes a test case by itself. Where the environment is still alive, a refused use must also
 * leave its Lua stack empty. The last theory covers Dispose itself, which is refused while script
 * code runs and works once it has returned.
 */
using LuaBridge;

namespace Lua.Tests;

/// <summary>Script values outlive their environment (a reload disposes it while host objects still hold tables).</summary>
public sealed class DisposedEnvironmentTests
{
    /// <summary>Everything the host can do with an environment's values, by name.</summary>
    private static readonly Dictionary<string, Action<LuaEnv, LuaTable, LuaFunction>> mUses = new()
    {
        ["table Get"] = (_, t, _) => t.Get("k"),
        ["table Set"] = (_, t, _) => t.Set("k", 1L),
        ["table indexer"] = (_, t, _) => _ = t["k"],
        ["table RawGet"] = (_, t, _) => t.RawGet("k"),
        ["table RawSet"] = (_, t, _) => t.RawSet("k", 1L),
        ["table Length"] = (_, t, _) => _ = t.Length,
        ["table Pairs"] = (_, t, _) => t.Pairs(),
        ["table GetMetatable"] = (_, t, _) => t.GetMetatable(),
        ["table SetMetatable"] = (_, t, _) => t.SetMetatable(null),
        ["function Call"] = (_, _, f) => f.Call(1L),
        ["function Action"] = (_, _, f) => f.Action(),
        ["function Func"] = (_, _, f) => f.Func<long, long>(1),
        ["env GetGlobal"] = (e, _, _) => e.GetGlobal("k"),
        ["env SetGlobal"] = (e, _, _) => e.SetGlobal("k", 1L),
        ["env Global"] = (e, _, _) => e.Global.Get("k"),
        ["env GetFunction"] = (e, _, _) => e.GetFunction("a.b"),
        ["env DoString"] = (e, _, _) => e.DoString("return 1"),
        ["env NewTable"] = (e, _, _) => e.NewTable(),
        ["env CreateFunction"] = (e, _, _) => e.CreateFunction(_ => 0),
        ["env AddBuiltin"] = (e, _, _) => e.AddBuiltin("m", _ => { }),
        ["env MemoryUsed"] = (e, _, _) => _ = e.MemoryUsed,
        ["env State"] = (e, _, _) => _ = e.State,
    };

    public static TheoryData<string> Uses => [.. mUses.Keys];

    /// <summary>
    /// The env entries are left out because these cases dispose the table and the function but keep
    /// the environment alive.
    /// </summary>
    public static TheoryData<string> ReferenceUses => [.. mUses.Keys.Where(k => !k.StartsWith("env ", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(Uses))]
    public void Every_use_after_Dispose_throws_ObjectDisposedException(string use)
    {
        var env = new LuaEnv();
        var table = (LuaTable)env.DoString("return { k = 1 }")[0]!;
        // The environment refuses to go while a function is held, so only a disposed one can outlive it.
        var function = (LuaFunction)env.DoString("return function(x) return x end")[0]!;
        function.Dispose();
        // The table is still held here; unlike a function, it does not stop the environment from
        // being disposed.
        env.Dispose();

        Assert.Throws<ObjectDisposedException>(() => mUses[use](env, table, function));
        // Releasing a table after its environment has gone must not throw.
        table.Dispose();
    }

    [Theory]
    [MemberData(nameof(ReferenceUses))]
    public void Use_of_a_disposed_reference_throws_and_leaves_the_stack_as_it_was(string use)
    {
        using var env = new LuaEnv();
        var table = (LuaTable)env.DoString("return { k = 1 }")[0]!;
        var function = (LuaFunction)env.DoString("return function(x) return x end")[0]!;
        table.Dispose();
        function.Dispose();

        Assert.Throws<ObjectDisposedException>(() => mUses[use](env, table, function));
        Assert.Equal(0, new LuaState(env.State).Top);
    }

    /// <summary>Uses that take a script value of the caller's: it may be disposed, or belong to another environment.</summary>
    private static readonly Dictionary<string, Action<LuaEnv, LuaTable>> mArgumentUses = new()
    {
        ["DoString environment"] = (e, v) => e.DoString("return 1", "chunk", v),
        ["GetFunction root"] = (e, v) => e.GetFunction(v, "a.b"),
        ["SetMetatable"] = (e, v) => e.Global.SetMetatable(v),
        ["Set value"] = (e, v) => e.Global.Set("k", v),
        ["RawSet key"] = (e, v) => e.Global.RawSet(v, 1L),
        ["Call argument"] = (e, v) =>
        {
            using LuaFunction f = e.GetFunction("print")!;
            // The valid 1L comes before the bad value, so pushing arguments while checking them
            // would leave it behind on the stack.
            f.Call(1L, v);
        },
    };

    public static TheoryData<string, bool> ArgumentUses
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (string use in mArgumentUses.Keys)
            {
                // false stands for a disposed value of the same environment, true for a live one
                // of another.
                data.Add(use, false);
                data.Add(use, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ArgumentUses))]
    public void A_disposed_or_foreign_argument_throws_before_anything_is_pushed(string use, bool foreign)
    {
        using var env = new LuaEnv();
        using var other = new LuaEnv();
        LuaTable value = foreign ? other.NewTable() : env.NewTable();
        if (!foreign)
        {
            value.Dispose();
        }

        Exception e = Assert.ThrowsAny<Exception>(() => mArgumentUses[use](env, value));
        // ObjectDisposedException derives from InvalidOperationException, so this exact type check
        // is what tells the two cases apart; ThrowsAny accepts either.
        Assert.IsType(foreign ? typeof(InvalidOperationException) : typeof(ObjectDisposedException), e);
        Assert.Equal(0, new LuaState(env.State).Top);
        // In the disposed case this is a second Dispose, which must not throw; in the foreign case
        // it releases the table while its own environment still exists.
        value.Dispose();
    }

    /// <summary>
    /// Ways to reach dispose() with a call in progress: directly, from a coroutine, from a DoString
    /// nested in a host function, and from a finalizer run by collectgarbage.
    /// </summary>
    public static TheoryData<string> CallsOnTheStack => new()
    {
        "dispose()",
        "coroutine.wrap(function() dispose() end)()",
        "again('dispose()')",
        "setmetatable({}, { __gc = function() dispose() end }) collectgarbage() collectgarbage()",
    };

    [Theory]
    [MemberData(nameof(CallsOnTheStack))]
    public void Dispose_is_refused_while_a_call_of_the_environment_runs(string script)
    {
        var env = new LuaEnv();
        var refusals = new List<string>();
        // The refusal is caught and noted inside the callback, so the script runs on and the
        // message can be checked afterwards. Both handles are disposed once the globals are set,
        // since a held function would make the last env.Dispose throw; the globals keep the
        // functions callable.
        using (LuaFunction dispose = env.CreateFunction(_ =>
        {
            try
            {
                env.Dispose();
            }
            catch (InvalidOperationException e)
            {
                refusals.Add(e.Message);
            }
            return 0;
        }))
        using (LuaFunction again = env.CreateFunction(s =>
        {
            env.DoString(s.ToStringValue(1));
            return 0;
        }))
        {
            env.SetGlobal("dispose", dispose);
            env.SetGlobal("again", again);
        }

        env.DoString(script);

        Assert.Equal(["the Lua environment cannot be disposed while one of its calls is running"], refusals);
        Assert.False(env.IsDisposed);
        // A refused Dispose must leave the environment able to run code.
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
        env.Dispose();
        Assert.True(env.IsDisposed);
    }
}
