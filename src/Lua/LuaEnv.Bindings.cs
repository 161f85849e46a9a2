using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Builds the metatable of a binding's userdata and returns its registry reference.</summary>
    private int BuildMetatable(IntPtr L, LuaTypeBinding binding)
    {
        // The helper, its arguments and a member's name with its wrapper (which a first push of an object asks for at any depth).
        LuaState.Reserve(L, 16);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, MakeMetaRef);
        LuaState.PushString(L, binding.FullName);
        lua_createtable(L, 0, binding.InstanceMethods.Count);
        foreach (LuaTypeBinding.Member m in binding.InstanceMethods)
        {
            LuaState.PushString(L, m.Name);
            PushWrapped(L, m.Entry, m.Arity);
            lua_rawset(L, -3);
        }
        PushRawEntries(L, binding.InstanceGetters);
        PushRawEntries(L, binding.InstanceSetters);
        PushOptionalEntry(L, binding.IsValueType ? 0 : (nint)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.ObjectGc);
        PushOptionalEntry(L, binding.IsValueType ? (nint)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.StructEq : 0);
        PushOptionalEntry(L, binding.IndexGet);
        PushOptionalEntry(L, binding.IndexSet);
        if (binding.Length != 0)
        {
            PushWrapped(L, binding.Length, 1);
        }
        else
        {
            lua_pushnil(L);
        }
        lua_pushboolean(L, binding.IndexByString ? 1 : 0);
        lua_createtable(L, 0, binding.Operators.Count);
        foreach (LuaTypeBinding.Member m in binding.Operators)
        {
            LuaState.PushString(L, m.Name);
            PushWrapped(L, m.Entry, m.Arity);
            lua_rawset(L, -3);
        }
        CallHelper(L, top, 11, 1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The type whose class table is at <paramref name="index"/>, or null when the value is no class table.</summary>
    internal static Type? ClassTypeAt(IntPtr L, LuaEnv env, int index)
    {
        index = lua_absindex(L, index);
        LuaState.Reserve(L, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.ClassNamesRef);
        lua_pushvalue(L, index);
        lua_rawget(L, -2);
        string? fullName = lua_type(L, -1) == LUA_TSTRING ? LuaState.ReadString(L, -1) : null;
        lua_pop(L, 2);
        return fullName is null ? null : LuaBindingRegistry.ByName(fullName)?.Type;
    }

    /// <summary>Pushes the class table of a binding: static methods and constants as fields, static properties and nested types through its metatable, construction by calling it.</summary>
    internal void PushClassTable(IntPtr L, LuaTypeBinding binding)
    {
        LuaState.Reserve(L, 16);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, MakeClassRef);
        LuaState.PushString(L, binding.FullName);
        lua_createtable(L, 0, binding.StaticMethods.Count + binding.Constants.Count);
        foreach (LuaTypeBinding.Member m in binding.StaticMethods)
        {
            LuaState.PushString(L, m.Name);
            PushWrapped(L, m.Entry, m.Arity);
            lua_rawset(L, -3);
        }
        foreach (KeyValuePair<string, object> c in binding.Constants)
        {
            LuaState.PushString(L, c.Key);
            PushValue(L, c.Value);
            lua_rawset(L, -3);
        }
        PushRawEntries(L, binding.StaticGetters);
        PushRawEntries(L, binding.StaticSetters);
        if (binding.Constructor is { } ctor)
        {
            PushWrapped(L, ctor.Entry, ctor.Arity);
        }
        else
        {
            lua_pushnil(L);
        }
        CallHelper(L, top, 5, 1);
    }

    /// <summary>Pushes a native entry point behind the error-marker wrapper (one without varargs when the arity is fixed).</summary>
    private void PushWrapped(IntPtr L, nint entry, int arity)
    {
        int top = lua_gettop(L);
        if (arity is >= 0 and <= BridgeScript.MAX_FIXED_ARITY)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, WrapFixedRef);
            LuaCallbacks.PushEntry(L, entry);
            lua_pushinteger(L, arity);
            CallHelper(L, top, 2, 1);
        }
        else
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, WrapRef);
            LuaCallbacks.PushEntry(L, entry);
            CallHelper(L, top, 1, 1);
        }
    }

    private static void PushRawEntries(IntPtr L, List<LuaTypeBinding.Member> members)
    {
        lua_createtable(L, 0, members.Count);
        foreach (LuaTypeBinding.Member m in members)
        {
            LuaState.PushString(L, m.Name);
            LuaCallbacks.PushEntry(L, m.Entry);
            lua_rawset(L, -3);
        }
    }

    private static void PushOptionalEntry(IntPtr L, nint entry)
    {
        if (entry == 0)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaCallbacks.PushEntry(L, entry);
        }
    }
}
