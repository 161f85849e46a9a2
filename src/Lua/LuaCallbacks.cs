using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// The native entry points of the bridge and the error protocol every entry point follows: catch
/// everything, push <see cref="ERROR_MARKER"/> and the message, and let the Lua wrapper raise it.
/// </summary>
public static unsafe class LuaCallbacks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type> mElementTypes = new();

    /// <summary>A light userdata no script can make; a host function's first result equal to it means "raise the second".</summary>
    public static readonly IntPtr ERROR_MARKER = unchecked((nint)0x4C55_4145_5252L);

    /// <summary>
    /// Reports <paramref name="error"/> to the calling script; use as <c>return LuaCallbacks.Raise(L, e);</c> in an
    /// entry point's catch. It never throws: an exception escaping a native entry point ends the process.
    /// </summary>
    public static int Raise(IntPtr L, Exception? error)
    {
        // The call's own values go: the marker and the message then fit in the room Lua gave the call.
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ERROR_MARKER);
        try
        {
            LuaState.PushString(L, MessageOf(error));
        }
        catch (Exception)
        {
            PushFallbackMessage(L);
        }
        return 2;
    }

    private static string MessageOf(Exception? error)
    {
        try
        {
            return error?.Message ?? error?.GetType().FullName ?? "host error";
        }
        catch (Exception)
        {
            // The exception's own Message failed; its type still says what went wrong.
            return "host error (" + error!.GetType().FullName + ")";
        }
    }

    private static void PushFallbackMessage(IntPtr L)
    {
        ReadOnlySpan<byte> text = "host error"u8;
        fixed (byte* p = text)
        {
            lua_pushlstring(L, p, (nuint)text.Length);
        }
    }

    /// <summary>
    /// Reports <paramref name="error"/> from the entry point of <paramref name="member"/>: an argument error
    /// then names the member and counts arguments from <paramref name="firstArgument"/> (the slot of the
    /// first value the script wrote, after self); an error about <paramref name="valueSlot"/> (the value of
    /// a property or element write) reads as a bad value.
    /// </summary>
    public static int Raise(IntPtr L, Exception error, string member, int firstArgument, int valueSlot = 0)
    {
        (error as LuaArgumentException)?.SetMember(member, firstArgument, valueSlot);
        return Raise(L, error);
    }

    /// <summary>The error for a call whose arguments match no overload: what was given and what the overloads take.</summary>
    public static LuaArgumentException NoOverload(LuaState s, string member, int firstArgument, string accepted)
    {
        ArgumentNullException.ThrowIfNull(accepted);
        var given = new List<string>();
        for (int i = firstArgument; i <= s.Top; i++)
        {
            given.Add(s.Describe(i));
        }
        return new($"no overload of '{member}' takes ({string.Join(", ", given)}); it takes {accepted}");
    }

    /// <summary>A host array argument, or a script table converted element by element.</summary>
    public static T[]? ToArray<T>(LuaState s, int index)
    {
        if (s.IsNoneOrNil(index))
        {
            return null;
        }
        if (s.TypeAt(index) != LuaType.Table)
        {
            return s.Env.Objects.Get(s.Handle, index) as T[] ?? throw s.ArgumentError(index, LuaEnv.TypeName(typeof(T[])));
        }
        IntPtr L = s.Handle;
        LuaEnv env = s.Env;
        index = lua_absindex(L, index);
        // One element, and one more for a reference made of it.
        LuaState.Reserve(L, 2);
        int n = checked((int)lua_rawlen(L, index));
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, index, i + 1);
            try
            {
                result[i] = env.Read<T>(L, -1);
            }
            catch (LuaArgumentException e)
            {
                throw e.InElement(index, i + 1);
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return result;
    }

    /// <summary>A host list argument, or a script table converted element by element.</summary>
    public static List<T>? ToList<T>(LuaState s, int index)
    {
        if (s.IsNoneOrNil(index))
        {
            return null;
        }
        if (s.TypeAt(index) != LuaType.Table)
        {
            return s.Env.Objects.Get(s.Handle, index) as List<T> ?? throw s.ArgumentError(index, LuaEnv.TypeName(typeof(List<T>)));
        }
        return [.. ToArray<T>(s, index)!];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Dispatch(IntPtr L)
    {
        try
        {
            int ok;
            long index = lua_tointegerx(L, UpvalueIndex(1), &ok);
            LuaHostFunction fn = LuaEnv.FromState(L).HostFunction(ok != 0 ? index : -1);
            return fn(new LuaState(L));
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
    }

    /// <summary>The <c>package.searchers</c> entry that asks the environment's loaders in order.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Searcher(IntPtr L)
    {
        try
        {
            LuaEnv env = LuaEnv.FromState(L);
            string name = new LuaState(L).ToStringValue(1);
            foreach (LuaLoader loader in env.Loaders)
            {
                string path = name;
                byte[]? bytes = loader(ref path);
                if (bytes is null)
                {
                    continue;
                }
                if (LuaEnv.LoadChunk(L, bytes, "@" + path) != LUA_OK)
                {
                    throw new LuaException(LuaState.ReadString(L, -1));
                }
                LuaState.PushString(L, path);
                return 2;
            }
            LuaState.PushString(L, "\n\tno host loader found '" + name + "'");
            return 1;
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
    }

    /// <summary>
    /// The compiler behind the scripts' <c>load</c>, <c>loadfile</c>, <c>dofile</c> and file searcher, text only:
    /// (isFile, source, chunkName, mode, hasEnv, env) gives the function, or nil and the message. A mode
    /// without "t" accepts nothing, since binary chunks are never accepted.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int LoadText(IntPtr L)
    {
        try
        {
            var s = LuaState.ForEntryPoint(L);
            bool isFile = s.ToBoolean(1);
            string? mode = s.ToStringOrNull(4);
            byte* textOnly = stackalloc byte[] { (byte)'t', 0 };
            byte* none = stackalloc byte[] { 0 };
            byte* m = mode is null || mode.Contains('t', StringComparison.Ordinal) ? textOnly : none;
            int status;
            if (isFile)
            {
                byte* file = s.IsNoneOrNil(2) ? null : ChunkText(s, 2);
                status = luaL_loadfilex(L, file, m);
            }
            else
            {
                ReadOnlySpan<byte> chunk = s.ToBytes(2);
                byte* name = s.IsNoneOrNil(3) ? lua_tolstring(L, 2, null) : ChunkText(s, 3);
                fixed (byte* c = chunk)
                {
                    status = luaL_loadbufferx(L, c, (nuint)chunk.Length, name, m);
                }
            }
            if (status != LUA_OK)
            {
                lua_pushnil(L);
                lua_rotate(L, -2, 1);
                return 2;
            }
            if (s.ToBoolean(5))
            {
                lua_pushvalue(L, 6);
                if (lua_setupvalue(L, -2, 1) == null)
                {
                    lua_settop(L, -2);
                }
            }
            return 1;
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
    }

    /// <summary>A string or number argument as Lua's own zero-terminated text.</summary>
    private static byte* ChunkText(LuaState s, int index)
    {
        if (s.TypeAt(index) is not (LuaType.String or LuaType.Number))
        {
            throw s.ArgumentError(index, "string");
        }
        return lua_tolstring(s.Handle, index, null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int BuildClass(IntPtr L)
    {
        try
        {
            LuaTypeBinding? binding = LuaBindingRegistry.ByName(new LuaState(L).ToStringValue(1));
            if (binding is null)
            {
                return 0;
            }
            LuaEnv.FromState(L).PushClassTable(L, binding);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int IsNamespace(IntPtr L)
    {
        try
        {
            lua_pushboolean(L, LuaBindingRegistry.IsNamespace(new LuaState(L).ToStringValue(1)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
    }

    /// <summary>__gc of object userdata; must never fail, it runs inside the collector (or a script calls it by hand).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectGc(IntPtr L)
    {
        try
        {
            LuaEnv.FromState(L).ReleaseObject(L, 1);
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the slot simply stays taken.
        }
        return 0;
    }

    /// <summary>__eq of value-type userdata: same binding and same bytes. A raw metamethod: its result is only ever a boolean.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int StructEq(IntPtr L)
    {
        bool equal = false;
        try
        {
            equal = SameStruct(L);
        }
        catch (Exception)
        {
            // Not comparable: unequal.
        }
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    private static bool SameStruct(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || lua_rawlen(L, 1) < UserDataHeader.OBJECT_PAYLOAD_OFFSET)
        {
            return false;
        }
        var a = (UserDataHeader*)lua_touserdata(L, 1);
        if (a->Magic != UserDataHeader.MAGIC || LuaBindingRegistry.TryById(a->TypeId) is not { IsValueType: true } binding)
        {
            return false;
        }
        int size = UserDataHeader.OBJECT_PAYLOAD_OFFSET + binding.StructSize;
        UserDataHeader* h1 = UserDataHeader.OfStruct(L, 1, binding.TypeId, binding.StructSize);
        UserDataHeader* h2 = UserDataHeader.OfStruct(L, 2, binding.TypeId, binding.StructSize);
        return h1 != null && h2 != null && new ReadOnlySpan<byte>(h1, size).SequenceEqual(new ReadOnlySpan<byte>(h2, size));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ListGet(IntPtr L)
    {
        try
        {
            var s = LuaState.ForEntryPoint(L);
            IList list = s.ToSelf<IList>(1);
            s.PushValue(list[s.ToInt32(2)]);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(L, e, "index", firstArgument: 2);
        }
    }

    /// <summary>A write of an element: the value gets the checks of a parameter of the element type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ListSet(IntPtr L)
    {
        Type? element = null;
        try
        {
            var s = LuaState.ForEntryPoint(L);
            IList list = s.ToSelf<IList>(1);
            element = ElementType(list.GetType());
            int i = s.ToInt32(2);
            list[i] = s.Env.ReadAs(L, 3, element);
            return 0;
        }
        catch (Exception e)
        {
            return Raise(L, e, element is null ? "index" : LuaEnv.TypeName(element) + " element", firstArgument: 2, valueSlot: 3);
        }
    }

    private static Type ElementType(Type listType) => mElementTypes.GetOrAdd(listType, static t =>
        t.IsArray ? t.GetElementType()!
        : t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
            ?? typeof(object));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ListLength(IntPtr L)
    {
        try
        {
            var s = LuaState.ForEntryPoint(L);
            s.Push((long)s.ToSelf<IList>(1).Count);
            return 1;
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushEntry(IntPtr L, nint entry) => lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)entry, 0);
}
