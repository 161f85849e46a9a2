using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// Direct calls into the native Lua 5.4 library; strings cross as UTF-8 bytes. Calls that only read a
/// stack slot or push a plain value carry <see cref="SuppressGCTransitionAttribute"/>: they never allocate,
/// so they can neither run a collection (whose <c>__gc</c> would re-enter managed code) nor raise, and the
/// transition would cost more than the call. Anything that can allocate or run a metamethod must not
/// (<c>lua_checkstack</c> aside, see there).
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string LIB = "lua54";

    public const int LUA_OK = 0;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_MULTRET = -1;
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>Slots Lua leaves free above the arguments of every native call.</summary>
    public const int LUA_MINSTACK = 20;

    /// <summary>The library's limit of slots on one stack.</summary>
    public const int LUAI_MAXSTACK = 1_000_000;

    /// <summary>Bytes of a <c>lua_Debug</c> record, rounded up; only <c>lua_getstack</c> writes into it.</summary>
    public const int LUA_DEBUG_SIZE = 256;

    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(LIB)] public static partial IntPtr luaL_newstate();
    [LibraryImport(LIB)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(LIB)] public static partial void lua_close(IntPtr L);
    [LibraryImport(LIB), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(LIB)] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial void lua_rotate(IntPtr L, int idx, int n);
    // It may grow the stack, but the library stops its collector while it reallocates a stack, so no
    // finalizer can run; it is called once per host call, where the transition would be a tenth of the cost.
    [LibraryImport(LIB), SuppressGCTransition] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(LIB), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(LIB), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(LIB), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(LIB), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(LIB), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(LIB), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(LIB), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(LIB), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(LIB), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(LIB), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(LIB), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(LIB)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(LIB)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport(LIB), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(LIB), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(LIB)] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(LIB)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(LIB)] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(LIB)] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(LIB)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(LIB)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(LIB)] public static partial int luaL_loadfilex(IntPtr L, byte* filename, byte* mode);
    [LibraryImport(LIB), SuppressGCTransition] public static partial int lua_getstack(IntPtr L, int level, byte* ar);
    [LibraryImport(LIB)] public static partial int lua_gc(IntPtr L, int what, int arg);
    [LibraryImport(LIB)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(LIB)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(LIB)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(LIB)] public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
}
