/*
 * Runs Lua snippets against the exported fixture types and checks what crosses the boundary:
 * return values, error messages, object identity, dead objects and name lookup. Two theories feed
 * tables of snippets to DoString, one comparing the first result and the other catching the error
 * with pcall. xUnit constructs the class anew for each case, so each gets its own LuaEnv. The dead
 * check, however, is set on the static LuaBindingRegistry and is shared beyond one environment.
 */
using Lua.Tests.Scripted;
using LuaBridge;

namespace Lua.Tests;

public sealed class BindingTests : IDisposable
{
    private const string NS = "local T = Lua.Tests.Scripted\n";
    private readonly LuaEnv mEnv = new();

    /// <summary>
    /// Only a Counter whose IsDestroyed is set counts as dead; any other object, null included,
    /// fails the pattern.
    /// </summary>
    public BindingTests() => LuaBindingRegistry.DeadCheck = o => o is Counter { IsDestroyed: true };

    public void Dispose()
    {
        // Delegates made from script functions hold them until collected.
        GC.Collect();
        // LuaEnv.Dispose throws while a script function is still held, so the finalizers have to
        // finish before it is called.
        GC.WaitForPendingFinalizers();
        mEnv.Tick();
        mEnv.Dispose();
    }

    /// <summary>
    /// Lua integers are expected as long and floats as double, hence 42L but 25.0. Host arrays keep
    /// zero-based indexes: Range(4) is 0, 1, 2, 3, so its case gives 400 + 3 + 4 = 407. The
    /// Registry case gives 500 + 10 + 20 + 2 = 532, where r[2] reaches the int indexer and r.alpha
    /// the string one. In the Times case the instance method wins with 6, and the extension called
    /// through its class adds -1. The Changed handler is removed before the second Add, so it runs
    /// once: 10 + 1 = 11.
    /// </summary>
    public static TheoryData<string, object> Scripts => new()
    {
        { "return T.Counter.Twice(21)", 42L },
        { "return T.Counter.LIMIT", 99L },
        { "local c = T.Counter(5) c:Add(2) return c.Value", 7L },
        { "local c = T.Counter() c.Value = 3 return c:Add('v')", "v3" },
        { "local ok, half = T.Counter.TryHalve(9) return tostring(ok) .. half", "false4" },
        { "local a, b = T.Counter.Swap('x', 'y') return a .. b", "yx" },
        { "return T.Counter.Join({'a', 'b', 'c'})", "a,b,c" },
        { "return T.Counter.Join({'a', 'b'}, '+')", "a+b" },
        { "return T.Counter.Apply(function(x) return x + 1 end, 41)", 42L },
        { "local r = T.Counter.Range(4) return #r * 100 + r[3] + r.Length", 407L },
        { "local c = T.Counter() return c.Items[0] + c.Items.Count", 4L },
        { "local c = T.Counter(3) return c[2]", 6L },
        { "return T.Suit.Circle", 2L },
        { "return T.Counter.NameOf(T.Counter.Nested)", "Lua.Tests.Scripted.Counter+Nested" },
        { "local c = T.Counter() c.Suit = T.Suit.Circle return c.Suit", 2L },
        { "local v = T.Vec2(3, 4) return v.LengthSquared", 25.0 },
        { "local v = T.Vec2(1, 2) v.X = 10 return v.X + v:Scaled(2).Y", 14.0 },
        { "return T.Vec2.Add(T.Vec2(1, 2), T.Vec2(3, 4)).Y", 6.0 },
        { "return T.Vec2(1, 2) == T.Vec2(1, 2)", true },
        { "local c = T.Counter() c.Position = T.Vec2(7, 8) return c.Position.Y", 8.0 },
        { "local c = T.Counter() c.Label = 'héllo' return c.Label", "héllo" },
        { "local c = T.Counter() return rawequal(c, c.Items and c)", true },
        { "return T.Counter.Nested.Hello()", "nested" },
        { "return T.Keywords.event() .. tostring((pcall(T.Keywords)))", "eventfalse" },
        { "local s = T.SpecialCounter() s:Add(2) return s.Kind .. s.Value", "special2" },
        { "return T.Counter.Code(T.Suit.Circle) + T.Counter.FlagsOf(T.Sides.Left | T.Sides.Right) + T.Counter.FlagsOf(0)", 5L },
        { "return T.Counter.Echo(-1) == -1 and T.Counter.Echo(T.Counter.TopBit) == T.Counter.TopBit and T.Counter.Echo(2^63) == math.mininteger", true },
        { "return T.Counter.Total({1, 2, 3}) + T.Counter.SuitTotal({T.Suit.Circle, 1})", 9L },
        { "local c = T.Counter() c.Suits[0] = T.Suit.Circle c.Items[1] = 7 return c.Suits[0] * 10 + c.Items[1]", 27L },
        { "return T.Counter.Pick(function() return T.Suit.Circle end)", 2L },
        { "local r = T.Registry() r.alpha = 5 r['beta'] = 1 return r.alpha * 100 + r.beta * 10 + r[2] + r.Count", 532L },
        { "local seen = {} local c = T.Counter() local f = function(v) seen[#seen + 1] = v end c:Changed('+', f) c:Add(1) c:Changed('-', f) c:Add(1) return #seen * 10 + seen[1]", 11L },
        { "return T.Counter(4):Doubled() + T.CounterExtension.Doubled(T.Counter(1))", 10L },
        { "return T.SpecialCounter():Tagged('v') .. T.Counter(2):Tagged(3)", "v0#5" },
        { "return T.Counter(2):Times(3) + T.CounterExtension.Times(T.Counter(), 1)", 5L },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_reaches_exported_members(string script, object expected)
    {
        object?[] r = mEnv.DoString(NS + script);
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// Some integers here would look valid after a silent narrowing: (1 &lt;&lt; 32) + 2 cut to 32
    /// bits is 2, which is Circle, and 257 cut to a byte is 1, which is Left, yet both must be
    /// refused. FlagsOf(4) fails because its bit lies outside Left | Right, which is 3. 2^31 is one
    /// past the largest Int32. Element numbers are Lua positions, counted from 1.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "T.Counter.Fail('broken')", "chunk:2: broken" },
        { "T.Counter.Twice('x')", "chunk:2: bad argument #1 to 'Counter.Twice' (expected Int32, got string)" },
        { "T.Counter.Twice(2^31)", "chunk:2: bad argument #1 to 'Counter.Twice' (expected Int32, got number 2147483648)" },
        { "local c = T.Counter() c:Times(1.5)", "chunk:2: bad argument #1 to 'Counter.Times' (expected Int32, got number 1.5)" },
        { "local c = T.Counter() c:Add({})", "chunk:2: no overload of 'Counter.Add' takes (table); it takes Add(Int32) or Add(String)" },
        { "local c = T.Counter() c.Nope = 1", "chunk:2: cannot set member 'Nope' of Lua.Tests.Scripted.Counter" },
        { "local c = T.Counter() c.Value = 'x'", "chunk:2: bad value for 'Counter.Value' (expected Int32, got string)" },
        { "local add = T.Counter().Add add(T.Vec2(1, 1), 1)", "chunk:2: bad self for 'Counter.Add' (expected Counter, got Vec2)" },
        { "T.Counter.Code((1 << 32) + 2)", "chunk:2: bad argument #1 to 'Counter.Code' (expected Suit, got integer 4294967298)" },
        { "T.Counter.Code(3)", "chunk:2: bad argument #1 to 'Counter.Code' (expected Suit, got integer 3)" },
        { "T.Counter.FlagsOf(4)", "chunk:2: bad argument #1 to 'Counter.FlagsOf' (expected Sides, got integer 4)" },
        { "T.Counter.FlagsOf(256 + 1)", "chunk:2: bad argument #1 to 'Counter.FlagsOf' (expected Sides, got integer 257)" },
        { "T.Counter.Echo(-0.5)", "chunk:2: bad argument #1 to 'Counter.Echo' (expected UInt64, got number -0.5)" },
        { "T.Counter.Total({1, 3.5})", "chunk:2: bad argument #1 to 'Counter.Total' (element 2: expected Int32, got number 3.5)" },
        { "T.Counter.SuitTotal({T.Suit.Circle, 7})", "chunk:2: bad argument #1 to 'Counter.SuitTotal' (element 2: expected Suit, got integer 7)" },
        { "local c = T.Counter() c.Items[0] = 3.5", "chunk:2: bad value for 'Int32 element' (expected Int32, got number 3.5)" },
        { "local c = T.Counter() c.Suits[0] = 9", "chunk:2: bad value for 'Suit element' (expected Suit, got integer 9)" },
        { "T.Counter.Apply(function(x) return x + 0.5 end, 1)", "chunk:2: bad result of a script function (expected Int32, got number 1.5)" },
        { "local c = T.Counter() c:Changed('x', function() end)", "chunk:2: an event takes '+' or '-', not 'x'" },
        { "T.Counter.NameOf({})", "chunk:2: bad argument #1 to 'Counter.NameOf' (expected Type, got table)" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Host_errors_reach_pcall_with_their_message(string script, string message)
    {
        object?[] r = mEnv.DoString(NS + "local ok, e = pcall(function()\n" + script + "\nend) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal(message.Replace("chunk:2", "chunk:3"), r[1]);
    }

    [Fact]
    public void Same_object_is_the_same_userdata_and_returns_to_the_host()
    {
        var counter = new Counter(4);
        mEnv.SetGlobal("c", counter);
        // Finding c again as a table key depends on userdata identity, and Assert.Same requires
        // the very object given to SetGlobal to come back, not a copy.
        object?[] r = mEnv.DoString("local t = { [c] = 1 } return c, t[c], c == c");
        Assert.Same(counter, r[0]);
        Assert.Equal(1L, r[1]);
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void Destroyed_object_reads_as_dead()
    {
        var counter = new Counter(4);
        mEnv.SetGlobal("c", counter);
        // Set after the object has been handed over, so the check has to happen when the script
        // uses it, not when it was pushed.
        counter.IsDestroyed = true;
        object?[] r = mEnv.DoString("local ok, e = pcall(function() return c.Value end) return ok, e, Lua.Tests.Scripted.Counter.Apply(function(x) return x end, 1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("destroyed Counter", (string)r[1]!);
        Assert.Null(mEnv.GetGlobal("c"));
    }

    [Fact]
    public void Unknown_names_resolve_to_nil_and_namespaces_are_cached()
    {
        // rawget skips metatables, so a non-nil Lua shows that the name is by then stored in _G
        // itself. It is read after Lua.Tests.Nope, whose lookup has to resolve the root first.
        object?[] r = mEnv.DoString("return Lua.Tests.Nope, rawget(_G, 'Lua') ~= nil, NoSuchGlobal");
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Null(r[2]);
    }
}
