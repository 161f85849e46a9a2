using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// A script function held by the host. While any is alive (neither disposed nor collected) its
/// environment refuses to be disposed. A Lua error in a call becomes a <see cref="LuaException"/>.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, IntPtr L, int index) : base(env, L, index, isFunction: true) { }

    /// <summary>Calls with any arguments and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        IntPtr L = Begin(args.Length, out int top);
        foreach (object? a in args)
        {
            Env.Push(L, top, a);
        }
        return Env.CallAndCollect(L, top, args.Length);
    }

    /// <summary>
    /// Calls with any arguments and returns the first result as <typeparamref name="TResult"/>, with the checks
    /// a parameter of that type gets (delegates made from script functions return through this).
    /// </summary>
    public TResult Call<TResult>(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        IntPtr L = Begin(args.Length, out int top);
        foreach (object? a in args)
        {
            Env.Push(L, top, a);
        }
        Finish(L, top, args.Length, 1);
        return End<TResult>(L, top);
    }

    public void Action()
    {
        IntPtr L = Begin(0, out int top);
        Finish(L, top, 0, 0);
    }

    public void Action<T1>(T1 a1)
    {
        IntPtr L = Begin(1, out int top);
        Env.Push(L, top, a1);
        Finish(L, top, 1, 0);
    }

    public void Action<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(2, out int top);
        Env.Push(L, top, a1);
        Env.Push(L, top, a2);
        Finish(L, top, 2, 0);
    }

    public void Action<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin(3, out int top);
        Env.Push(L, top, a1);
        Env.Push(L, top, a2);
        Env.Push(L, top, a3);
        Finish(L, top, 3, 0);
    }

    public TResult Func<TResult>()
    {
        IntPtr L = Begin(0, out int top);
        Finish(L, top, 0, 1);
        return End<TResult>(L, top);
    }

    public TResult Func<T1, TResult>(T1 a1)
    {
        IntPtr L = Begin(1, out int top);
        Env.Push(L, top, a1);
        Finish(L, top, 1, 1);
        return End<TResult>(L, top);
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(2, out int top);
        Env.Push(L, top, a1);
        Env.Push(L, top, a2);
        Finish(L, top, 2, 1);
        return End<TResult>(L, top);
    }

    /// <summary>Pushes the traceback handler and the function, with room reserved for <paramref name="nargs"/> arguments.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Begin(int nargs, out int top)
    {
        int r = Reference;
        IntPtr L = Env.State;
        // The handler, the function, the arguments and the temporaries of binding the last one.
        LuaState.Reserve(L, nargs + 5);
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Finish(IntPtr L, int top, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, top + 1) != LUA_OK)
        {
            throw Env.PopError(L, top);
        }
        if (nresults == 0)
        {
            lua_settop(L, top);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult End<TResult>(IntPtr L, int top)
    {
        try
        {
            return Env.Read<TResult>(L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw e.AsResult();
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
