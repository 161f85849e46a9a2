/*
 * Hands the bridge's functions and metamethods values they were not made for: a light userdata, a
 * Lua file handle, and bridge objects of the wrong type. Each must end in a clear argument error
 * or a harmless result, with the real object intact. A shared script prelude digs the error marker
 * out of a function's upvalues and creates a Counter c and a Vec2 v for the rows to use. The
 * remaining tests follow an object's lifetime: a __gc called by hand must not release it, a real
 * collection must.
 */
using Lua.Tests.Scripted;
using LuaBridge;

namespace Lua.Tests;

/// <summary>Scripts reach the bridge's raw metamethods and its error marker; none of them may be read as a bridge object.</summary>
public sealed class UserDataSafetyTests : IDisposable
{
    // The bridge's error marker, a light userdata, as a script can reach it.
    private const string PRELUDE = """
        local T = Lua.Tests.Scripted
        local function upvalue(f, wanted) for i = 1, 10 do local n, v = debug.getupvalue(f, i) if n == wanted then return v end end end
        local marker = upvalue(T.Probe.Describe, "M")
        assert(type(marker) == "userdata" and debug.getmetatable(marker) == nil, "the marker is a light userdata")
        local c, v = T.Counter(1), T.Vec2(1, 2)

        """;

    private readonly LuaEnv mEnv = new();

    public void Dispose()
    {
        // Pending finalizers must have queued their releases before Tick handles them, and Tick
        // must come before the environment closes.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        mEnv.Tick();
        mEnv.Dispose();
    }

    /// <summary>
    /// Each row is a script that runs after the prelude and its results as text, joined by spaces.
    /// In "nil 1", __gc returned nothing of use and c.Value still reads 1. The last row gives a
    /// file handle Counter's own metatable, so a check of the metatable alone would not be enough.
    /// </summary>
    public static TheoryData<string, string> ForeignValues => new()
    {
        { "return pcall(T.Probe.Describe, marker)", "false bad argument #1 to 'Probe.Describe' (expected Counter, got light userdata)" },
        { "return pcall(T.Probe.Describe, io.stdout)", "false bad argument #1 to 'Probe.Describe' (expected Counter, got userdata)" },
        { "return pcall(T.Probe.X, marker)", "false bad argument #1 to 'Probe.X' (expected Vec2, got light userdata)" },
        { "return pcall(T.Probe.X, io.stdout)", "false bad argument #1 to 'Probe.X' (expected Vec2, got userdata)" },
        { "return pcall(T.Probe.X, c)", "false bad argument #1 to 'Probe.X' (expected Vec2, got Counter)" },
        { "return pcall(T.Probe.Describe, v)", "false bad argument #1 to 'Probe.Describe' (expected Counter, got Vec2)" },
        { "return pcall(debug.getmetatable(c).__index, marker, 'Value')", "false bad self for 'Counter.Value' (expected Counter, got light userdata)" },
        { "return debug.getmetatable(c).__gc(marker), c.Value", "nil 1" },
        { "return debug.getmetatable(c).__gc(io.stdout), c.Value", "nil 1" },
        { "return debug.getmetatable(c).__gc(v), c.Value", "nil 1" },
        { "return debug.getmetatable(v).__eq(marker, marker)", "false" },
        { "return debug.getmetatable(v).__eq(v, io.stdout), debug.getmetatable(v).__eq(v, T.Vec2(1, 2))", "false true" },
        {
            "debug.setmetatable(io.stdout, debug.getmetatable(c)) return pcall(T.Probe.Describe, io.stdout)",
            "false bad argument #1 to 'Probe.Describe' (expected Counter, got userdata)"
        },
    };

    [Theory]
    [MemberData(nameof(ForeignValues))]
    public void A_value_that_is_not_a_bridge_object_is_never_read_as_one(string script, string expected)
    {
        // A return must end its block, so the row gets a function of its own. table.pack keeps the
        // count in n, so nil results are not lost, and tostring is needed because table.concat
        // refuses nils and booleans.
        object?[] r = mEnv.DoString(PRELUDE + "local r = table.pack((function() " + script + """
             end)())
            for i = 1, r.n do r[i] = tostring(r[i]) end
            return table.concat(r, " ")
            """);
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void Metatables_are_protected_and_a_manual_gc_leaves_the_object_alive()
    {
        // The ten new counters, 101 to 110, would take over whatever the two manual __gc calls had
        // given up. c must still read 1 and be a different object from the first of them.
        object?[] r = mEnv.DoString(PRELUDE + """
            local protected = getmetatable(c) == false and getmetatable(v) == false
            debug.getmetatable(c).__gc(c)
            debug.getmetatable(c).__gc(c)
            local others = {}
            for i = 1, 10 do others[i] = T.Counter(100 + i) end
            return protected, c.Value, T.Probe.Describe(c), rawequal(c, others[1])
            """);
        Assert.Equal(new object?[] { true, 1L, "counter 1", false }, r);
    }

    [Fact]
    public void A_collected_object_lets_go_of_its_host_object()
    {
        // Only the weak reference comes back, so after this line the script's global is what keeps
        // the counter alive.
        WeakReference first = Hand(mEnv, "first");
        // The first collection runs the __gc of the unreachable userdata, the second frees its
        // memory. There is no Tick before the check, so the host object must already be let go by
        // then.
        mEnv.DoString("first = nil collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(first.IsAlive);
        // An object handed over after the release must resolve to itself, hence the different
        // number 2.
        Hand(mEnv, "second");
        Assert.Equal("counter 2", mEnv.DoString("return Lua.Tests.Scripted.Probe.Describe(second)")[0]);
    }

    /// <summary>
    /// Kept out of line so that the local counter ends with this frame. Inlined, it could live on
    /// in the caller's frame and IsAlive would stay true.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Hand(LuaEnv env, string name)
    {
        var counter = new Counter(name == "first" ? 1 : 2);
        env.SetGlobal(name, counter);
        return new WeakReference(counter);
    }
}
