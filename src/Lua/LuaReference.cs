using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// A host reference to a script value, kept in the environment's registry. Dispose releases it at once;
/// a reference that is only dropped is queued by its finalizer and released by the next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private readonly bool mOwned;
    private int mRef;

    private protected LuaReference(LuaEnv env, IntPtr L, int index, bool isFunction)
    {
        Env = env;
        IsFunction = isFunction;
        LuaState.Reserve(L, 1);
        lua_pushvalue(L, index);
        mRef = luaL_ref(L, LUA_REGISTRYINDEX);
        mOwned = true;
        env.OnReferenceCreated(isFunction);
    }

    private protected LuaReference(LuaEnv env, int fixedRegistryIndex)
    {
        Env = env;
        mRef = fixedRegistryIndex;
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        if (mOwned && mRef != LUA_NOREF)
        {
            Env.ReleaseLater(mRef, IsFunction);
        }
    }

    public LuaEnv Env { get; }

    private protected bool IsFunction { get; }

    internal int Reference
    {
        get
        {
            ObjectDisposedException.ThrowIf(mRef == LUA_NOREF, this);
            Env.ThrowIfDisposed();
            return mRef;
        }
    }

    internal void PushTo(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);

    /// <summary>
    /// The state for one use of this reference with room for <paramref name="pushes"/> values; throws
    /// <see cref="ObjectDisposedException"/> before touching anything when this reference or its environment is gone.
    /// </summary>
    private protected IntPtr Use(int pushes)
    {
        _ = Reference;
        IntPtr L = Env.State;
        LuaState.Reserve(L, pushes);
        return L;
    }

    public void Dispose()
    {
        if (mOwned && mRef != LUA_NOREF)
        {
            int r = mRef;
            mRef = LUA_NOREF;
            Env.ReleaseNow(r, IsFunction);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Two references are equal when they name the same script value.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not LuaReference other || other.Env != Env || Env.IsDisposed)
        {
            return false;
        }
        IntPtr L = Use(2);
        other.PushTo(L);
        PushTo(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    public override int GetHashCode()
    {
        if (Env.IsDisposed)
        {
            return 0;
        }
        IntPtr L = Use(1);
        PushTo(L);
        int h = lua_topointer(L, -1).GetHashCode();
        lua_settop(L, -2);
        return h;
    }
}
