/*
 * Gives host code table access through the reference that the base class holds. Each operation
 * gets the state from Use, pushes the table with PushTo, works on the Lua stack and, on normal
 * return, puts the top back where it found it. Get and Set call helper functions kept in the
 * registry so that metamethods run under Env.CallHelper, while the raw accessors, Length and Pairs
 * work on the table directly. Values cross through Env.Push and Env.ReadValue.
 */
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>A script table held by the host.</summary>
public sealed class LuaTable : LuaReference
{
    internal const int GlobalsRef = LUA_RIDX_GLOBALS;

    internal LuaTable(LuaEnv env, IntPtr L, int index) : base(env, L, index, isFunction: false) { }

    internal LuaTable(LuaEnv env, int fixedRegistryIndex) : base(env, fixedRegistryIndex) { }

    /// <summary>Reads a field with metamethods applied.</summary>
    public object? Get(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = Use(6);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.GetRef);
        PushTo(L);
        Env.Push(L, top, key);
        // The helper sits at top + 1 with the table and key above it, hence two arguments and one
        // result.
        Env.CallHelper(L, top, 2, 1);
        object? v = Env.ReadValue(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>Writes a field with metamethods applied.</summary>
    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = Use(7);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.SetRef);
        PushTo(L);
        Env.Push(L, top, key);
        Env.Push(L, top, value);
        Env.CallHelper(L, top, 3, 0);
        lua_settop(L, top);
    }

    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? RawGet(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = Use(5);
        int top = lua_gettop(L);
        PushTo(L);
        Env.Push(L, top, key);
        // lua_rawget replaces the key with the value it finds, so the result is at -1 and a
        // missing key reads as nil.
        lua_rawget(L, -2);
        object? v = Env.ReadValue(L, -1);
        lua_settop(L, top);
        return v;
    }

    public void RawSet(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A raw write with a NaN key raises outside any protected call, which would end the process.
        if (key is double.NaN or float.NaN)
        {
            throw new ArgumentException("a table key cannot be NaN", nameof(key));
        }
        IntPtr L = Use(6);
        int top = lua_gettop(L);
        PushTo(L);
        Env.Push(L, top, key);
        // The test looks at the pushed value because lua_rawset raises on a nil key, and no
        // protected call surrounds it here.
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_settop(L, top);
            throw new ArgumentException("a table key cannot be nil", nameof(key));
        }
        Env.Push(L, top, value);
        // Table, key and value lie at -3, -2 and -1; the call pops the last two, and a nil value
        // removes the entry.
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The border of the array part (the raw length operator).</summary>
    public long Length
    {
        get
        {
            IntPtr L = Use(1);
            PushTo(L);
            long n = (long)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The table's metatable, or null.</summary>
    public LuaTable? GetMetatable()
    {
        IntPtr L = Use(3);
        int top = lua_gettop(L);
        PushTo(L);
        // lua_getmetatable pushes nothing when it returns 0, so index -1 is the metatable only in
        // the non-zero case.
        LuaTable? mt = lua_getmetatable(L, -1) != 0 ? new LuaTable(Env, L, -1) : null;
        lua_settop(L, top);
        return mt;
    }

    public void SetMetatable(LuaTable? metatable)
    {
        IntPtr L = Use(2);
        if (metatable is not null && metatable.Env != Env)
        {
            throw new InvalidOperationException("a script value cannot move between environments");
        }
        int top = lua_gettop(L);
        if (metatable is null)
        {
            lua_pushnil(L);
        }
        else
        {
            metatable.PushTo(L);
        }
        PushTo(L);
        // The metatable was pushed first, but lua_setmetatable takes it from the top, so the
        // rotation swaps the two slots.
        lua_rotate(L, -2, 1);
        lua_setmetatable(L, -2);
        lua_settop(L, top);
    }

    /// <summary>Snapshot of the raw pairs of the table.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = Use(4);
        int top = lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        PushTo(L);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            object key = Env.ReadValue(L, -2)!;
            pairs.Add(new(key, Env.ReadValue(L, -1)));
            // Pops the value but keeps the key, which lua_next needs to find the following pair.
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return pairs;
    }
}
