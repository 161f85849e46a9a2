/*
 * Declares the slice of the Lua C API that the raw baselines use, with source-generated
 * marshalling. Script text and names are converted to UTF-8 on the way in, while keys read back
 * stay as native bytes. Calls that may run script, allocate or raise errors keep the normal GC
 * transition.
 */
using System.Runtime.InteropServices;

namespace Quill.Bench.Lua;

/// <summary>
/// The few native calls the hand-written baselines make, straight against the library, declared as the
/// bridge declares them (plain reads and pushes skip the GC transition) so both sides pay the same per call.
/// </summary>
internal static unsafe partial class RawLua
{
    /// <summary>
    /// Evaluates to -1001000, the registry pseudo-index of Lua 5.4 built with its default stack
    /// limit of 1,000,000.
    /// </summary>
    public const int REGISTRYINDEX = -1000000 - 1000;

    [LibraryImport("lua54")] public static partial IntPtr luaL_newstate();
    [LibraryImport("lua54")] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport("lua54")] public static partial void lua_close(IntPtr L);
    /// <summary>
    /// Suppressing the transition suits only brief calls that neither block nor call back into
    /// managed code, because the thread cannot be suspended for a collection meanwhile.
    /// </summary>
    [LibraryImport("lua54"), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport("lua54")] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport("lua54")] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>
    /// Script run here can re-enter managed callbacks, which requires the normal transition. Zero
    /// means success; otherwise an error value is left on the stack.
    /// </summary>
    [LibraryImport("lua54")] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport("lua54")] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport("lua54")] public static partial int luaL_loadstring(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string s);
    [LibraryImport("lua54")] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport("lua54")] public static partial void lua_setglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [LibraryImport("lua54"), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport("lua54"), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport("lua54")] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport("lua54"), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    /// <summary>
    /// Converts a number to a string in place, which may allocate. The bytes belong to Lua and stay
    /// valid while the string is still referenced there.
    /// </summary>
    [LibraryImport("lua54")] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport("lua54")] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport("lua54")] public static partial void lua_setfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);
    [LibraryImport("lua54")] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport("lua54"), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);

    public static void Run(IntPtr L, string code)
    {
        // The test short-circuits, so a chunk that fails to compile is not called.
        if (luaL_loadstring(L, code) != 0 || lua_pcallk(L, 0, 0, 0, 0, 0) != 0)
        {
            throw new InvalidOperationException("baseline script failed");
        }
    }
}
