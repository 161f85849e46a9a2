/*
 * Moves large numbers of values between host and script in both directions and checks that the
 * counts arrive whole. The constructor defines a global script function, run, with which the
 * theories repeat one call either directly or inside a coroutine, which has a Lua stack of its
 * own. The last test goes on to the stack limit, where an ordinary Lua error must come back and
 * the environment must stay usable. xUnit builds a new instance for each case, so no case sees
 * another's globals or stack.
 */
using Lua.Tests.Scripted;
using LuaBridge;

namespace Lua.Tests;

/// <summary>Lua never grows its stack for native code: every way of putting values on it must make room first.</summary>
public sealed class StackRoomTests : IDisposable
{
    // The library's limit of slots on one stack.
    private const int MAX_STACK = 1_000_000;

    private readonly LuaEnv mEnv = new();

    /// <summary>
    /// The script's run unpacks from 2 to drop the success flag of coroutine.resume, and up to r.n
    /// so that trailing nils survive. Level 0 raises a coroutine's error again without adding a
    /// second position.
    /// </summary>
    public StackRoomTests()
    {
        // Runs a script function as it is, or inside a coroutine.
        mEnv.DoString("""
            function run(inCoroutine, f, ...)
              if not inCoroutine then return f(...) end
              local co = coroutine.create(f)
              local r = table.pack(coroutine.resume(co, ...))
              if not r[1] then error(r[2], 0) end
              return table.unpack(r, 2, r.n)
            end
            """);
    }

    public void Dispose()
    {
        // Finalizers of dropped references queue their releases, so they have to finish before
        // Tick can work the queue off, and Tick needs the environment still open.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        mEnv.Tick();
        mEnv.Dispose();
    }

    /// <summary>How a host function pushes the <paramref name="n"/> values it returns.</summary>
    public static TheoryData<string, int, bool> ManyResults => new()
    {
        { "integers", 200, false },
        { "integers", 20_000, true },
        { "strings", 5_000, false },
        { "objects", 5_000, true },
        { "structs", 5_000, false },
        { "references", 5_000, true },
        { "nils by SetTop", 20_000, false },
    };

    [Theory]
    [MemberData(nameof(ManyResults))]
    public void Host_function_returns_many_values(string kind, int n, bool inCoroutine)
    {
        var counter = new Counter(3);
        using LuaTable table = mEnv.NewTable();
        using LuaFunction many = mEnv.CreateFunction(s =>
        {
            int count = s.ToInt32(1);
            // The argument is read first, then cleared, so the stack holds nothing but results.
            s.SetTop(0);
            if (kind == "nils by SetTop")
            {
                // Raising the top fills the new slots with nil, so this single call needs room for
                // all 20,000 values at once.
                s.SetTop(count);
                return count;
            }
            for (int i = 0; i < count; i++)
            {
                switch (kind)
                {
                    case "integers": s.Push((long)i); break;
                    case "strings": s.Push("v" + i); break;
                    case "objects": s.PushObject(counter); break;
                    case "structs": s.PushStruct(new Vec2(i, 0)); break;
                    default: s.Push(table); break;
                }
            }
            return count;
        });
        mEnv.SetGlobal("many", many);
        // The results are counted by the script, nils included, so just one number travels back to
        // the host.
        object?[] r = mEnv.DoString($"return run({(inCoroutine ? "true" : "false")}, function(n) return select('#', many(n)) end, {n})");
        Assert.Equal((long)n, r[0]);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(50_000, false)]
    [InlineData(50_000, true)]
    public void Host_calls_a_script_function_with_many_arguments(int n, bool inCoroutine)
    {
        using LuaFunction count = (LuaFunction)mEnv.DoString("return function(...) return select('#', ...) end")[0]!;
        var args = new object?[n];
        Array.Fill(args, "x");
        // The call is made from a host function, itself called by a script (in a coroutine or not).
        using LuaFunction callBack = mEnv.CreateFunction(s =>
        {
            s.Push((long)count.Call(args)[0]!);
            return 1;
        });
        mEnv.SetGlobal("callBack", callBack);
        Assert.Equal((long)n, count.Call(args)[0]);
        Assert.Equal((long)n, mEnv.DoString($"return run({(inCoroutine ? "true" : "false")}, callBack)")[0]);
    }

    [Fact]
    public void Stack_at_its_limit_fails_with_an_error_and_the_environment_goes_on()
    {
        using LuaFunction endless = mEnv.CreateFunction(s =>
        {
            // Nothing in the loop ends it: only an error raised by Push does, and the script's
            // pcall receives it.
            while (true)
            {
                s.Push(1L);
            }
        });
        mEnv.SetGlobal("endless", endless);
        object?[] r = mEnv.DoString("return pcall(endless)");
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!);

        using LuaFunction count = (LuaFunction)mEnv.DoString("return function(...) return select('#', ...) end")[0]!;
        // One argument more than the limit, so the call fails while its arguments are being put on
        // the stack.
        var e = Assert.Throws<LuaException>(() => count.Call(new object?[MAX_STACK + 1]));
        Assert.Contains("stack overflow", e.Message);
        // A failed call must not leave pushed arguments behind; the small call after it shows that
        // the same function still works.
        Assert.Equal(0, new LuaState(mEnv.State).Top);
        Assert.Equal(3L, count.Call(1L, 2L, 3L)[0]);
    }
}
