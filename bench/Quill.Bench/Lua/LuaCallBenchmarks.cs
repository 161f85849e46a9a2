/*
 * Times calls across the Lua boundary in both directions, comparing the raw C API, the bridge and
 * NLua. Setup prepares one Lua state per contender and compiles the script functions in advance,
 * so parsing is not measured. The first class calls an empty script function from the host. The
 * second calls script loops that go back into BenchTarget, and reports the time per loop pass.
 * Cleanup releases function wrappers before the state they belong to.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using LuaBridge;
using static Quill.Bench.Lua.RawLua;

namespace Quill.Bench.Lua;

/// <summary>Host-to-script: one call of a cached script function, against a raw pcall by registry reference.</summary>
[MemoryDiagnoser]
public class LuaHostToScriptBenchmarks
{
    private IntPtr mRaw;
    /// <summary>
    /// Integer key under which the registry keeps the compiled function alive and reachable from
    /// the host.
    /// </summary>
    private int mRawRef;
    private LuaEnv mEnv = null!;
    private LuaFunction mFunction = null!;
    private NLua.Lua mNLua = null!;
    private NLua.LuaFunction mNLuaFunction = null!;

    [GlobalSetup]
    public void Setup()
    {
        mRaw = luaL_newstate();
        luaL_openlibs(mRaw);
        // Loading only compiles the chunk. Running it leaves the inner function on the stack, and
        // luaL_ref pops that function and returns its registry key.
        luaL_loadstring(mRaw, "return function() end");
        lua_pcallk(mRaw, 0, 1, 0, 0, 0);
        mRawRef = luaL_ref(mRaw, REGISTRYINDEX);

        mEnv = new LuaEnv();
        mFunction = (LuaFunction)mEnv.DoString("return function() end")[0]!;

        mNLua = new NLua.Lua();
        mNLuaFunction = (NLua.LuaFunction)mNLua.DoString("return function() end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua_close(mRaw);
        mFunction.Dispose();
        mEnv.Dispose();
        mNLuaFunction.Dispose();
        mNLua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawPcall()
    {
        // The protected call consumes the pushed function and asks for no results, so a successful
        // run leaves the stack at its former height.
        lua_rawgeti(mRaw, REGISTRYINDEX, mRawRef);
        if (lua_pcallk(mRaw, 0, 0, 0, 0, 0) != 0)
        {
            throw new InvalidOperationException();
        }
    }

    [Benchmark]
    public void Bridge() => mFunction.Action();

    [Benchmark]
    public object[] NLua() => mNLuaFunction.Call();
}

/// <summary>Script-to-host: a script loop of static calls and of property get+set, per call, against hand-written C functions.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaScriptToHostBenchmarks
{
    /// <summary>
    /// Must equal the loop bound 1000 written in the scripts, since BenchmarkDotNet divides the
    /// measured time by it. A run of 2 ms, for example, is reported as 2 µs per pass.
    /// </summary>
    private const int CALLS = 1000;
    private IntPtr mRaw;
    private int mRawStaticRef;
    private int mRawPropertyRef;
    private GCHandle mRawTarget;
    private LuaEnv mEnv = null!;
    private LuaFunction mStatic = null!;
    private LuaFunction mProperty = null!;
    private NLua.Lua mNLua = null!;
    private NLua.LuaFunction mNLuaStatic = null!;
    private NLua.LuaFunction mNLuaProperty = null!;

    [GlobalSetup]
    public unsafe void Setup()
    {
        mRaw = luaL_newstate();
        luaL_openlibs(mRaw);
        lua_pushcclosure(mRaw, &HandWritten.Add, 0);
        lua_setglobal(mRaw, "add");
        // A normal handle keeps the target alive although the Lua state stores nothing but the
        // handle's bits.
        mRawTarget = GCHandle.Alloc(new BenchTarget());
        HandWritten.PushObject(mRaw, mRawTarget);
        lua_setglobal(mRaw, "target");
        // The local reads the global once per run, so the 1,000 passes time the call and not a
        // repeated global lookup.
        mRawStaticRef = Compile(mRaw, "return function() local f = add for i = 1, 1000 do f(i) end end");
        // One pass reads and then writes the property, so a reported operation covers two trips
        // into the host.
        mRawPropertyRef = Compile(mRaw, "return function() local o = target for i = 1, 1000 do o.Value = o.Value + 1 end end");

        mEnv = new LuaEnv();
        mEnv.SetGlobal("target", new BenchTarget());
        mStatic = (LuaFunction)mEnv.DoString("return function() local f = Quill.Bench.Lua.BenchTarget.Add for i = 1, 1000 do f(i) end end")[0]!;
        mProperty = (LuaFunction)mEnv.DoString("return function() local o = target for i = 1, 1000 do o.Value = o.Value + 1 end end")[0]!;

        mNLua = new NLua.Lua();
        mNLua.LoadCLRPackage();
        mNLua["target"] = new BenchTarget();
        mNLua.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        mNLuaStatic = (NLua.LuaFunction)mNLua.DoString("return function() local f = add for i = 1, 1000 do f(i) end end")[0];
        mNLuaProperty = (NLua.LuaFunction)mNLua.DoString("return function() local o = target for i = 1, 1000 do o.Value = o.Value + 1 end end")[0];
    }

    /// <summary>
    /// Runs the chunk for its single result, the function to benchmark, and stores that in the
    /// registry. The returned key is valid for this state alone.
    /// </summary>
    private static int Compile(IntPtr L, string code)
    {
        luaL_loadstring(L, code);
        lua_pcallk(L, 0, 1, 0, 0, 0);
        return luaL_ref(L, REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The state goes first because its userdata still holds the handle's value. Freeing the
        // handle earlier would leave that value dangling.
        lua_close(mRaw);
        mRawTarget.Free();
        mStatic.Dispose();
        mProperty.Dispose();
        mEnv.Dispose();
        mNLuaStatic.Dispose();
        mNLuaProperty.Dispose();
        mNLua.Dispose();
    }

    /// <summary>
    /// Fetches the function by its registry key and runs it in protected mode. A script error
    /// becomes an exception, so a failing loop cannot pass for a fast one.
    /// </summary>
    private void RunRaw(int reference)
    {
        lua_rawgeti(mRaw, REGISTRYINDEX, reference);
        if (lua_pcallk(mRaw, 0, 0, 0, 0, 0) != 0)
        {
            throw new InvalidOperationException();
        }
    }

    /// <summary>
    /// Grouping by category gives the static and the property calls a baseline of their own, so
    /// ratios are not taken across the two kinds.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    [BenchmarkCategory("Static")]
    public void StaticHandWritten() => RunRaw(mRawStaticRef);

    [Benchmark(OperationsPerInvoke = CALLS)]
    [BenchmarkCategory("Static")]
    public void StaticGenerated() => mStatic.Action();

    [Benchmark(OperationsPerInvoke = CALLS)]
    [BenchmarkCategory("Static")]
    public void StaticNLua() => mNLuaStatic.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    [BenchmarkCategory("Property")]
    public void PropertyHandWritten() => RunRaw(mRawPropertyRef);

    [Benchmark(OperationsPerInvoke = CALLS)]
    [BenchmarkCategory("Property")]
    public void PropertyGenerated() => mProperty.Action();

    [Benchmark(OperationsPerInvoke = CALLS)]
    [BenchmarkCategory("Property")]
    public void PropertyNLua() => mNLuaProperty.Call();
}
