using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// The stack of a running Lua call as host functions and generated bindings see it. Every read checks
/// the value and throws <see cref="LuaArgumentException"/> rather than raising a Lua error, so no
/// native error ever unwinds through managed frames. Every push makes room for itself first (Lua never
/// grows a stack on its own for native code), except on the stack of a generated entry point, which
/// pushes a counted handful of values into the room Lua leaves every native call.
/// </summary>
public readonly unsafe struct LuaState
{
    /// <summary>Values an entry point made by <see cref="ForEntryPoint"/> may push without <see cref="Reserve"/>.</summary>
    public const int ENTRY_PUSHES = LUA_MINSTACK - PUSH_ROOM;

    // One value and the temporaries of binding it (object cache, userdata, metatable).
    private const int PUSH_ROOM = 4;

    private readonly bool mCounted;

    /// <summary>A stack whose every push checks for room.</summary>
    public LuaState(IntPtr handle) => Handle = handle;

    private LuaState(IntPtr handle, bool counted)
    {
        Handle = handle;
        mCounted = counted;
    }

    /// <summary>
    /// The stack of a native entry point that pushes at most <see cref="ENTRY_PUSHES"/> values (more after a
    /// <see cref="Reserve"/>): its pushes skip the room check, since Lua leaves that room for every native call.
    /// </summary>
    public static LuaState ForEntryPoint(IntPtr handle) => new(handle, counted: true);

    public IntPtr Handle { get; }

    /// <summary>The environment this stack belongs to (coroutines share their creator's).</summary>
    public LuaEnv Env => LuaEnv.FromState(Handle);

    public int Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => lua_gettop(Handle);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaType TypeAt(int index) => (LuaType)lua_type(Handle, index);

    /// <summary>Sets the number of values of this call (a negative value counts from the top, as in Lua); new slots are nil.</summary>
    public void SetTop(int top)
    {
        int current = lua_gettop(Handle);
        int target = top >= 0 ? top : current + top + 1;
        if (target < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(top), top, $"the call has only {current} values");
        }
        if (target > current)
        {
            Reserve(Handle, target - current);
        }
        lua_settop(Handle, target);
    }

    public void Pop(int n)
    {
        int current = lua_gettop(Handle);
        if ((uint)n > (uint)current)
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, $"the call has only {current} values");
        }
        lua_settop(Handle, current - n);
    }

    /// <summary>Makes room for <paramref name="n"/> more values; throws <see cref="LuaException"/> when the stack is at its limit.</summary>
    public void Reserve(int n) => Reserve(Handle, n + PUSH_ROOM);

    public bool IsNoneOrNil(int index) => lua_type(Handle, index) <= LUA_TNIL;

    public bool IsInteger(int index) => lua_isinteger(Handle, index) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ToInt64(int index) => Integer(index, "Int64");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ToInt32(int index)
    {
        long v = Integer(index, "Int32");
        if ((int)v != v)
        {
            throw ArgumentError(index, "Int32");
        }
        return (int)v;
    }

    public sbyte ToSByte(int index) => (sbyte)InRange(index, sbyte.MinValue, sbyte.MaxValue, "SByte");

    public byte ToByte(int index) => (byte)InRange(index, byte.MinValue, byte.MaxValue, "Byte");

    public short ToInt16(int index) => (short)InRange(index, short.MinValue, short.MaxValue, "Int16");

    public ushort ToUInt16(int index) => (ushort)InRange(index, ushort.MinValue, ushort.MaxValue, "UInt16");

    public uint ToUInt32(int index) => (uint)InRange(index, uint.MinValue, uint.MaxValue, "UInt32");

    public char ToChar(int index) => (char)InRange(index, char.MinValue, char.MaxValue, "Char");

    /// <summary>
    /// A 64-bit unsigned argument. Values of 2^63 and above travel as the Lua integer with the same 64 bits
    /// (a negative one, as Lua's own unsigned operations see it), so every value comes back exactly; an
    /// integral float in range is taken too.
    /// </summary>
    public ulong ToUInt64(int index)
    {
        int ok;
        long v = lua_tointegerx(Handle, index, &ok);
        if (ok != 0)
        {
            return unchecked((ulong)v);
        }
        double d = lua_tonumberx(Handle, index, &ok);
        if (ok != 0 && d >= 0 && d < 18446744073709551616.0 && Math.Floor(d) == d)
        {
            return (ulong)d;
        }
        throw ArgumentError(index, "UInt64");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long Integer(int index, string expected)
    {
        int ok;
        long v = lua_tointegerx(Handle, index, &ok);
        if (ok == 0)
        {
            throw ArgumentError(index, expected);
        }
        return v;
    }

    private long InRange(int index, long min, long max, string expected)
    {
        long v = Integer(index, expected);
        if (v < min || v > max)
        {
            throw ArgumentError(index, expected);
        }
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ToDouble(int index)
    {
        int ok;
        double v = lua_tonumberx(Handle, index, &ok);
        if (ok == 0)
        {
            throw ArgumentError(index, "number");
        }
        return v;
    }

    public float ToSingle(int index) => (float)ToDouble(index);

    public bool ToBoolean(int index) => lua_toboolean(Handle, index) != 0;

    /// <summary>A string argument; nil reads as null, numbers are not converted.</summary>
    public string? ToStringOrNull(int index)
    {
        int t = lua_type(Handle, index);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        if (t != LUA_TSTRING)
        {
            throw ArgumentError(index, "string");
        }
        return ReadString(Handle, index);
    }

    public string ToStringValue(int index) => ToStringOrNull(index) ?? throw ArgumentError(index, "string");

    /// <summary>The raw bytes of a string value.</summary>
    public ReadOnlySpan<byte> ToBytes(int index)
    {
        if (lua_type(Handle, index) != LUA_TSTRING)
        {
            throw ArgumentError(index, "string");
        }
        nuint len;
        byte* p = lua_tolstring(Handle, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>An enum argument: one of its members, or for a flags enum a combination of its flags.</summary>
    public T ToEnum<T>(int index) where T : struct, Enum
    {
        long v = Integer(index, typeof(T).Name);
        if (!EnumValues<T>.All.Accepts(v))
        {
            throw ArgumentError(index, typeof(T).Name);
        }
        // Little-endian: once the value is known to fit, its low bytes are the enum's value at any underlying size.
        return Unsafe.As<long, T>(ref v);
    }

    /// <summary>An enum argument of a type known at run time only.</summary>
    internal object ToEnum(int index, Type type)
    {
        long v = Integer(index, type.Name);
        if (!EnumValues.For(type).Accepts(v))
        {
            throw ArgumentError(index, type.Name);
        }
        return Enum.ToObject(type, v);
    }

    /// <summary>A host object argument of type <typeparamref name="T"/>; nil reads as null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? ToObjectOrNull<T>(int index) where T : class
    {
        if (lua_type(Handle, index) <= LUA_TNIL)
        {
            return null;
        }
        LuaEnv env = Env;
        object? o = env.Objects.Get(Handle, index);
        if (o is T t)
        {
            return LuaBindingRegistry.IsDead(t) ? null : t;
        }
        if (o is null && env.Objects.IsDeadObject(Handle, index))
        {
            return null;
        }
        // A class table stands for its type: `Quill.AppConfigManager.Get(Quill.AppConfig)`.
        if (typeof(T) == typeof(Type) && lua_type(Handle, index) == LUA_TTABLE && LuaEnv.ClassTypeAt(Handle, env, index) is T type)
        {
            return type;
        }
        throw ArgumentError(index, typeof(T).Name);
    }

    public T ToObject<T>(int index) where T : class => ToObjectOrNull<T>(index) ?? throw ArgumentError(index, typeof(T).Name);

    /// <summary>The receiver of an instance member: a live object of type <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T ToSelf<T>(int index) where T : class
    {
        object? o = Env.Objects.Get(Handle, index);
        if (o is T t)
        {
            if (LuaBindingRegistry.IsDead(t))
            {
                throw new LuaArgumentException($"attempt to use a destroyed {typeof(T).Name}");
            }
            return t;
        }
        throw SelfError(index, typeof(T).Name);
    }

    /// <summary>A value type carried by value in a userdata; tables with matching fields are not accepted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T ToStruct<T>(int index) where T : unmanaged
    {
        UserDataHeader* h = UserDataHeader.OfStruct(Handle, index, StructBinding<T>.TypeId, sizeof(T));
        if (h == null)
        {
            throw ArgumentError(index, typeof(T).Name);
        }
        return *(T*)((byte*)h + UserDataHeader.OBJECT_PAYLOAD_OFFSET);
    }

    /// <summary>A pointer to the value inside a struct userdata, for in-place field writes.</summary>
    public T* StructPointer<T>(int index) where T : unmanaged
    {
        UserDataHeader* h = UserDataHeader.OfStruct(Handle, index, StructBinding<T>.TypeId, sizeof(T));
        if (h == null)
        {
            throw SelfError(index, typeof(T).Name);
        }
        return (T*)((byte*)h + UserDataHeader.OBJECT_PAYLOAD_OFFSET);
    }

    public LuaFunction? ToFunction(int index)
    {
        int t = lua_type(Handle, index);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        if (t != LUA_TFUNCTION)
        {
            throw ArgumentError(index, "function");
        }
        return new LuaFunction(Env, Handle, index);
    }

    public LuaTable? ToTable(int index)
    {
        int t = lua_type(Handle, index);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        if (t != LUA_TTABLE)
        {
            throw ArgumentError(index, "table");
        }
        return new LuaTable(Env, Handle, index);
    }

    /// <summary>Any value converted to its natural host form (integers as long, numbers as double).</summary>
    public object? ToValue(int index) => LuaEnv.FromState(Handle).ReadValue(Handle, index);

    public bool Is<T>(int index) where T : class => lua_type(Handle, index) <= LUA_TNIL || Env.Objects.Get(Handle, index) is T;

    public bool IsStruct<T>(int index) where T : unmanaged =>
        UserDataHeader.OfStruct(Handle, index, StructBinding<T>.TypeId, sizeof(T)) != null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNil()
    {
        Room();
        lua_pushnil(Handle);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(long value)
    {
        Room();
        lua_pushinteger(Handle, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double value)
    {
        Room();
        lua_pushnumber(Handle, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(bool value)
    {
        Room();
        lua_pushboolean(Handle, value ? 1 : 0);
    }

    public void Push(string? value)
    {
        Room();
        PushString(Handle, value);
    }

    public void Push(ReadOnlySpan<byte> utf8)
    {
        Room();
        fixed (byte* p = utf8)
        {
            lua_pushlstring(Handle, p, (nuint)utf8.Length);
        }
    }

    public void Push(LuaReference? value)
    {
        Room();
        if (value is null)
        {
            lua_pushnil(Handle);
        }
        else
        {
            value.PushTo(Handle);
        }
    }

    /// <summary>Pushes a host object as its bound userdata (the same userdata for the same object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushObject(object? value)
    {
        Room();
        Env.PushValue(Handle, value);
    }

    /// <summary>Pushes a value type as a userdata holding a copy of its bytes; no managed allocation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushStruct<T>(in T value) where T : unmanaged
    {
        if (StructBinding<T>.TypeId < 0)
        {
            throw new InvalidOperationException($"{typeof(T).Name} has no script form: no loaded assembly exports it");
        }
        Room();
        var h = (UserDataHeader*)lua_newuserdatauv(Handle, (nuint)(UserDataHeader.OBJECT_PAYLOAD_OFFSET + sizeof(T)), 0);
        h->Magic = UserDataHeader.MAGIC;
        h->TypeId = StructBinding<T>.TypeId;
        *(T*)((byte*)h + UserDataHeader.OBJECT_PAYLOAD_OFFSET) = value;
        Env.SetBindingMetatable(Handle, StructBinding<T>.TypeId);
    }

    /// <summary>Pushes any value: primitives as Lua values, references as they are, objects bound.</summary>
    public void PushValue(object? value)
    {
        Room();
        Env.PushValue(Handle, value);
    }

    /// <summary>The error for a value at <paramref name="index"/> that is not a <paramref name="expected"/>.</summary>
    public LuaArgumentException ArgumentError(int index, string expected) =>
        new(new LuaArgumentException.ValueError(LuaArgumentException.ValueErrorKind.Argument, index, expected, Describe(index)));

    private LuaArgumentException SelfError(int index, string expected) =>
        new(new LuaArgumentException.ValueError(LuaArgumentException.ValueErrorKind.Self, index, expected, Describe(index)));

    /// <summary>What a value is, for error messages: its Lua type, numbers with their value, host values by type name.</summary>
    internal string Describe(int index) => lua_type(Handle, index) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TNUMBER when lua_isinteger(Handle, index) != 0 => "integer " + lua_tointegerx(Handle, index, null).ToString(CultureInfo.InvariantCulture),
        LUA_TNUMBER => "number " + lua_tonumberx(Handle, index, null).ToString("R", CultureInfo.InvariantCulture),
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        LUA_TLIGHTUSERDATA => "light userdata",
        _ => StructTypeName(index) ?? Env.Objects.Get(Handle, index)?.GetType().Name ?? "userdata",
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Room()
    {
        if (!mCounted)
        {
            Reserve(Handle, PUSH_ROOM);
        }
    }

    /// <summary>Makes room for <paramref name="n"/> more values on the stack of <paramref name="L"/>, or throws.</summary>
    internal static void Reserve(IntPtr L, int n)
    {
        // A request the library must refuse is refused here: a refusal there first resizes the stack to its error size.
        if ((uint)n >= LUAI_MAXSTACK || lua_checkstack(L, n) == 0)
        {
            throw new LuaException($"stack overflow: no room for {n} more values on the Lua stack");
        }
    }

    private string? StructTypeName(int index)
    {
        var h = (UserDataHeader*)lua_touserdata(Handle, index);
        return h != null && lua_rawlen(Handle, index) >= (ulong)sizeof(UserDataHeader) && h->Magic == UserDataHeader.MAGIC
            ? LuaBindingRegistry.TypeName(h->TypeId)
            : null;
    }

    internal static string ReadString(IntPtr L, int index)
    {
        nuint len;
        byte* p = lua_tolstring(L, index, &len);
        return p == null ? string.Empty : Encoding.UTF8.GetString(p, checked((int)len));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushString(IntPtr L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = value.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }
}
