/*
 * Exposes BenchTarget to a raw Lua state with little more than the C API calls it takes.
 * PushObject stores a GCHandle in a userdata, and Index and NewIndex read that handle back from
 * argument 1 to reach the object. The caller owns the handle and must keep it allocated for as
 * long as a script can touch the userdata.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quill.Bench.Lua.RawLua;

namespace Quill.Bench.Lua;

/// <summary>Baselines written by hand on the C API, without error handling or overloads.</summary>
internal static unsafe class HandWritten
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Add(IntPtr L)
    {
        lua_pushinteger(L, BenchTarget.Add((int)lua_tointegerx(L, 1, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Index(IntPtr L)
    {
        var target = (BenchTarget)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, 1)).Target!;
        nuint len;
        byte* k = lua_tolstring(L, 2, &len);
        // Testing the length first keeps the span within the key's bytes, and comparing UTF-8
        // directly avoids creating a managed string.
        if (len == 5 && new ReadOnlySpan<byte>(k, 5).SequenceEqual("Value"u8))
        {
            lua_pushinteger(L, target.Value);
        }
        else
        {
            lua_pushnil(L);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewIndex(IntPtr L)
    {
        var target = (BenchTarget)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, 1)).Target!;
        nuint len;
        byte* k = lua_tolstring(L, 2, &len);
        if (len == 5 && new ReadOnlySpan<byte>(k, 5).SequenceEqual("Value"u8))
        {
            target.Value = (int)lua_tointegerx(L, 3, null);
        }
        return 0;
    }

    /// <summary>Pushes a userdata for <paramref name="handle"/> with the hand-written __index/__newindex.</summary>
    public static void PushObject(IntPtr L, GCHandle handle)
    {
        *(IntPtr*)lua_newuserdatauv(L, (nuint)IntPtr.Size, 0) = GCHandle.ToIntPtr(handle);
        // The table lies above the userdata, so under a pushed closure it is at -2. Once both
        // fields are set, -2 is the userdata, which stays on top for the caller.
        lua_createtable(L, 0, 2);
        lua_pushcclosure(L, &Index, 0);
        lua_setfield(L, -2, "__index");
        lua_pushcclosure(L, &NewIndex, 0);
        lua_setfield(L, -2, "__newindex");
        lua_setmetatable(L, -2);
    }
}
