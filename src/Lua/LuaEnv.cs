using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// One Lua environment: a native state with the bridge's loaders, built-in modules, bound types and
/// the host references into it. Used from the main thread only; finalizers of dropped references only
/// queue their release, which <see cref="Tick"/> carries out.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private static readonly object mEnvsLock = new();
    private static LuaEnv?[] mEnvs = new LuaEnv?[8];

    private readonly int mSlot;
    private readonly List<LuaLoader> mLoaders = [];
    private readonly List<LuaHostFunction> mFunctions = [];
    private readonly ConcurrentQueue<int> mReleased = new();
    private readonly Dictionary<int, int> mMetatableRefs = [];
    private int mLiveFunctions;
    private bool mDisposed;
    private IntPtr mState;

    internal readonly int TracebackRef;
    internal readonly int HelpersRef;
    internal readonly int WrapRef;
    internal readonly int WrapFixedRef;
    internal readonly int GetRef;
    internal readonly int SetRef;
    internal readonly int PathRef;
    internal readonly int MakeMetaRef;
    internal readonly int MakeClassRef;
    internal readonly int ClassNamesRef;
    internal readonly int ObjectCacheRef;
    internal readonly HostObjectTable Objects = new();

    public LuaEnv()
    {
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero)
        {
            throw new OutOfMemoryException("cannot create a Lua state");
        }
        mState = L;
        luaL_openlibs(L);
        mSlot = AddToSlots(this);
        *(nint*)(L - IntPtr.Size) = mSlot + 1;

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        ObjectCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        LoadChunk(L, Encoding.UTF8.GetBytes(BridgeScript.SOURCE), "=bridge");
        lua_pushlightuserdata(L, LuaCallbacks.ERROR_MARKER);
        lua_pushcclosure(L, &LuaCallbacks.Searcher, 0);
        lua_pushcclosure(L, &LuaCallbacks.BuildClass, 0);
        lua_pushcclosure(L, &LuaCallbacks.IsNamespace, 0);
        lua_pushcclosure(L, &LuaCallbacks.LoadText, 0);
        if (lua_pcall(L, 5, 1, 0) != LUA_OK)
        {
            string message = LuaState.ReadString(L, -1);
            Dispose();
            throw new LuaException(message);
        }
        HelpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        TracebackRef = HelperRef("traceback");
        WrapRef = HelperRef("wrap");
        WrapFixedRef = HelperRef("wrapFixed");
        GetRef = HelperRef("get");
        SetRef = HelperRef("set");
        PathRef = HelperRef("path");
        MakeMetaRef = HelperRef("makeMeta");
        MakeClassRef = HelperRef("makeClass");
        ClassNamesRef = HelperRef("classNames");
        Global = new LuaTable(this, LuaTable.GlobalsRef);
    }

    /// <summary>The native state; throws once the environment is disposed.</summary>
    public IntPtr State
    {
        get
        {
            ThrowIfDisposed();
            return mState;
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    public bool IsDisposed => mDisposed;

    /// <summary>Host references to script functions that are neither disposed nor collected yet.</summary>
    public int LiveFunctionReferences => Volatile.Read(ref mLiveFunctions);

    /// <summary>True when the host holds no reference to any script function of this environment.</summary>
    public bool AllFunctionReferencesReleased => LiveFunctionReferences == 0;

    /// <summary>Bytes the Lua heap of this environment holds.</summary>
    public long MemoryUsed
    {
        get
        {
            IntPtr L = State;
            return lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>Adds a loader asked by <c>require</c> after the built-in modules and before the standard searchers.</summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        mLoaders.Add(loader);
    }

    internal IReadOnlyList<LuaLoader> Loaders => mLoaders;

    /// <summary>Registers a built-in module: <c>require(name)</c> runs <paramref name="opener"/> once and caches its value.</summary>
    public void AddBuiltin(string name, LuaModuleOpener opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        using LuaFunction fn = CreateFunction(s =>
        {
            opener(s);
            return 1;
        });
        using var package = (LuaTable)Global.RawGet("package")!;
        using var preload = (LuaTable)package.RawGet("preload")!;
        preload.RawSet(name, fn);
    }

    /// <summary>Makes a script function that calls <paramref name="function"/>; its errors reach scripts as Lua errors.</summary>
    public LuaFunction CreateFunction(LuaHostFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        IntPtr L = State;
        LuaState.Reserve(L, 3);
        // The closure names the function by its index here: scripts can reach and replace a closure's
        // upvalues, and a number they put there can only pick another function of this environment.
        mFunctions.Add(function);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, WrapRef);
        lua_pushinteger(L, mFunctions.Count - 1);
        lua_pushcclosure(L, &LuaCallbacks.Dispatch, 1);
        CallHelper(L, top, 1, 1);
        var fn = new LuaFunction(this, L, -1);
        lua_settop(L, top);
        return fn;
    }

    /// <summary>Reads a global (metamethods apply).</summary>
    public object? GetGlobal(string name) => Global.Get(name);

    public void SetGlobal(string name, object? value) => Global.Set(name, value);

    /// <summary>Looks up a function by a dotted path of nested tables from the globals ("GameManager.FromGame").</summary>
    public LuaFunction? GetFunction(string dottedPath) => GetFunction(Global, dottedPath);

    /// <summary>Looks up a function by a dotted path starting at <paramref name="root"/>.</summary>
    public LuaFunction? GetFunction(LuaTable root, string dottedPath)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(dottedPath);
        IntPtr L = State;
        ThrowIfForeign(root);
        LuaState.Reserve(L, 3);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, PathRef);
        root.PushTo(L);
        PushString(L, dottedPath);
        CallHelper(L, top, 2, 1);
        LuaFunction? fn = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, L, -1) : null;
        lua_settop(L, top);
        return fn;
    }

    /// <summary>Runs a text as a chunk named <paramref name="chunkName"/>, with <paramref name="env"/> as its _ENV (globals when null).</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    public object?[] DoString(ReadOnlySpan<byte> chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        IntPtr L = State;
        if (env is not null)
        {
            ThrowIfForeign(env);
        }
        LuaState.Reserve(L, 3);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        int status = LoadChunk(L, chunk, "@" + chunkName);
        if (status != LUA_OK)
        {
            string message = LuaState.ReadString(L, -1);
            lua_settop(L, top);
            throw new LuaException(message);
        }
        if (env is not null)
        {
            env.PushTo(L);
            lua_setupvalue(L, -2, 1);
        }
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Makes an empty table.</summary>
    public LuaTable NewTable()
    {
        IntPtr L = State;
        LuaState.Reserve(L, 1);
        lua_createtable(L, 0, 0);
        var t = new LuaTable(this, L, -1);
        lua_pop(L, 1);
        return t;
    }

    /// <summary>Releases the host references dropped since the last tick; call once per frame on the main thread.</summary>
    public void Tick()
    {
        if (mDisposed)
        {
            return;
        }
        while (mReleased.TryDequeue(out int r))
        {
            luaL_unref(mState, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>
    /// Closes the environment. Throws while host references to script functions are alive, and while a call
    /// of this environment is running (from inside one of its callbacks).
    /// </summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        if (mState != IntPtr.Zero)
        {
            if (LiveFunctionReferences > 0)
            {
                throw new InvalidOperationException($"the Lua environment still has {LiveFunctionReferences} host references to script functions");
            }
            if (IsCalling)
            {
                throw new InvalidOperationException("the Lua environment cannot be disposed while one of its calls is running");
            }
        }
        mDisposed = true;
        if (mState != IntPtr.Zero)
        {
            lua_close(mState);
            mState = IntPtr.Zero;
        }
        mFunctions.Clear();
        mReleased.Clear();
        Objects.Clear();
        RemoveFromSlots(mSlot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv FromState(IntPtr L)
    {
        nint slot = *(nint*)(L - IntPtr.Size) - 1;
        return mEnvs[slot] ?? throw new ObjectDisposedException(nameof(LuaEnv));
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(mDisposed, this);

    /// <summary>Throws before anything is pushed when <paramref name="value"/> is disposed or belongs to another environment.</summary>
    private void ThrowIfForeign(LuaReference value)
    {
        _ = value.Reference;
        if (value.Env != this)
        {
            throw new InvalidOperationException("a script value cannot move between environments");
        }
    }

    /// <summary>
    /// True while any function of this environment runs: a script, a callback, a finalizer. Coroutines run
    /// inside a resume on the main thread, and host calls always enter through it, so its stack tells.
    /// </summary>
    private bool IsCalling
    {
        get
        {
            byte* ar = stackalloc byte[LUA_DEBUG_SIZE];
            return lua_getstack(mState, 0, ar) != 0;
        }
    }

    /// <summary>The host function a bridge closure names by its upvalue.</summary>
    internal LuaHostFunction HostFunction(long index) =>
        (ulong)index < (ulong)mFunctions.Count ? mFunctions[(int)index] : throw new InvalidOperationException("not a host function of this environment");

    /// <summary>
    /// The collector's release of the object userdata at the absolute <paramref name="index"/>. A script can
    /// call <c>__gc</c> by hand; while the userdata is still in the (weak) object cache it is alive, and the
    /// call changes nothing: the collector drops it from the cache before it runs the finalizer.
    /// </summary>
    internal void ReleaseObject(IntPtr L, int index)
    {
        int slot = Objects.SlotOf(L, index);
        if (slot < 0)
        {
            return;
        }
        LuaState.Reserve(L, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ObjectCacheRef);
        lua_rawgeti(L, -1, slot);
        bool cached = lua_rawequal(L, -1, index) != 0;
        lua_settop(L, -3);
        if (!cached)
        {
            Objects.Release(L, index);
        }
    }

    internal void OnReferenceCreated(bool isFunction)
    {
        if (isFunction)
        {
            Interlocked.Increment(ref mLiveFunctions);
        }
    }

    /// <summary>Releases a reference now (main thread, explicit dispose).</summary>
    internal void ReleaseNow(int reference, bool isFunction)
    {
        if (isFunction)
        {
            Interlocked.Decrement(ref mLiveFunctions);
        }
        if (!mDisposed)
        {
            luaL_unref(mState, LUA_REGISTRYINDEX, reference);
        }
    }

    /// <summary>Queues a reference dropped by a finalizer; the function no longer counts as held.</summary>
    internal void ReleaseLater(int reference, bool isFunction)
    {
        if (isFunction)
        {
            Interlocked.Decrement(ref mLiveFunctions);
        }
        if (!mDisposed)
        {
            mReleased.Enqueue(reference);
        }
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments under the traceback handler at top+1.</summary>
    internal object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        if (lua_pcall(L, nargs, LUA_MULTRET, top + 1) != LUA_OK)
        {
            throw PopError(L, top);
        }
        int n = lua_gettop(L) - top - 1;
        if (n == 0)
        {
            lua_settop(L, top);
            return [];
        }
        // A call can return up to the end of the stack; reading a table or a function takes one more slot.
        try
        {
            LuaState.Reserve(L, 1);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ReadValue(L, top + 2 + i);
        }
        lua_settop(L, top);
        return results;
    }

    /// <summary>Turns the error value on top (from the traceback handler or a bare message) into an exception and restores the stack.</summary>
    internal LuaException PopError(IntPtr L, int top)
    {
        if (lua_checkstack(L, 2) == 0)
        {
            lua_settop(L, top);
            return new LuaException("stack overflow while reading a script error");
        }
        string message;
        string? traceback = null;
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            message = LuaState.ReadString(L, -1);
            lua_rawgeti(L, -2, 2);
            traceback = LuaState.ReadString(L, -1);
        }
        else
        {
            message = lua_type(L, -1) == LUA_TSTRING ? LuaState.ReadString(L, -1) : "error in error handling";
        }
        lua_settop(L, top);
        return new LuaException(message, traceback);
    }

    /// <summary>Runs a bridge helper (already pushed with its args above <paramref name="top"/>) without a traceback.</summary>
    internal void CallHelper(IntPtr L, int top, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, 0) != LUA_OK)
        {
            string message = LuaState.ReadString(L, -1);
            lua_settop(L, top);
            throw new LuaException(message);
        }
    }

    internal static int LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        // Text only: precompiled chunks are not verified by the VM and a damaged one can crash it.
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        {
            return luaL_loadbufferx(L, c, (nuint)chunk.Length, n, mode);
        }
    }

    private int HelperRef(string name)
    {
        IntPtr L = mState;
        lua_rawgeti(L, LUA_REGISTRYINDEX, HelpersRef);
        PushString(L, name);
        lua_rawget(L, -2);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushString(IntPtr L, string s) => LuaState.PushString(L, s);

    private static int AddToSlots(LuaEnv env)
    {
        lock (mEnvsLock)
        {
            LuaEnv?[] envs = mEnvs;
            for (int i = 0; i < envs.Length; i++)
            {
                if (envs[i] is null)
                {
                    envs[i] = env;
                    return i;
                }
            }
            var grown = new LuaEnv?[envs.Length * 2];
            Array.Copy(envs, grown, envs.Length);
            grown[envs.Length] = env;
            Volatile.Write(ref mEnvs, grown);
            return envs.Length;
        }
    }

    private static void RemoveFromSlots(int slot)
    {
        lock (mEnvsLock)
        {
            mEnvs[slot] = null;
        }
    }
}
