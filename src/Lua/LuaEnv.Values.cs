/*
 * Moves values between host and Lua in both directions through the Lua stack. The generic Push and
 * Read settle common primitives by type and hand the rest to PushValue and ReadAs, while ReadValue
 * lets the Lua type decide the host type. An object crosses as one userdata per environment: the
 * object table gives it a slot, and the weak cache in the registry maps that slot to the living
 * userdata, so scripts see the same identity on each push. Bound value types cross through their
 * binding's boxing functions instead. Metatables are built on first use and kept as registry
 * references.
 */
using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Pushes a typed value; the type tests fold away for primitive <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr L, T value)
    {
        // The typeof test proves T is the tested type, so Unsafe.As only reinterprets the variable
        // and nothing is boxed. A type without a branch here is boxed on its way into PushValue.
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            // Lua floats are doubles, so the value is widened: 0.1f arrives as about 0.100000001,
            // which is not equal to a script's 0.1.
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            LuaState.PushString(L, Unsafe.As<T, string?>(ref value));
        }
        else
        {
            PushValue(L, value);
        }
    }

    /// <summary>Reads a typed value with the checks of a parameter of that type; nil reads as the default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Read<T>(IntPtr L, int index)
    {
        var s = new LuaState(L);
        if (typeof(T) == typeof(int))
        {
            // LUA_TNIL is 0 and LUA_TNONE is -1, so the comparison covers both an explicit nil and
            // an argument that was left out.
            int v = lua_type(L, index) <= LUA_TNIL ? 0 : s.ToInt32(index);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            long v = lua_type(L, index) <= LUA_TNIL ? 0 : s.ToInt64(index);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            double v = lua_type(L, index) <= LUA_TNIL ? 0 : s.ToDouble(index);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            bool v = s.ToBoolean(index);
            return Unsafe.As<bool, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            float v = lua_type(L, index) <= LUA_TNIL ? 0 : s.ToSingle(index);
            return Unsafe.As<float, T>(ref v);
        }
        // nil reads as the default, as in the fast cases above; everything else gets the parameter checks.
        return lua_type(L, index) <= LUA_TNIL ? default! : (T)ReadAs(L, index, typeof(T))!;
    }

    /// <summary>Pushes a typed value; a value that cannot cross puts the stack back to <paramref name="top"/> before the error leaves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr L, int top, T value)
    {
        try
        {
            Push(L, value);
        }
        catch
        {
            // A failed push can leave a half-finished value, such as a userdata still without its
            // metatable. Cutting back to top drops it, so top must have been taken before anything
            // that should go with it was pushed.
            lua_settop(L, top);
            throw;
        }
    }

    /// <summary>Pushes any host value: primitives as Lua values, script references as themselves, other objects bound.</summary>
    internal void PushValue(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                LuaState.PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case LuaReference r:
                // A reference is an index into the registry of its own state; in another state the
                // same number would name an unrelated value.
                if (r.Env != this)
                {
                    throw new InvalidOperationException("a script value cannot move between environments");
                }
                r.PushTo(L);
                return;
            case byte or sbyte or short or ushort or uint:
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                // Values above long.MaxValue wrap and keep their bits: ulong.MaxValue becomes -1
                // in Lua.
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case decimal m:
                // The cast to double keeps about 15 to 17 significant digits, so a longer decimal
                // arrives rounded.
                lua_pushnumber(L, (double)m);
                return;
            case Enum e:
                // An unsigned 64-bit enum travels by its bits, as ulong does.
                lua_pushinteger(L, Type.GetTypeCode(e.GetType()) == TypeCode.UInt64
                    ? unchecked((long)Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture))
                    : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case IntPtr p:
                lua_pushlightuserdata(L, p);
                return;
        }
        // Only bound value types take the boxing route. A type without a binding, struct or class,
        // is pushed as an object under PlainObject.
        LuaTypeBinding? binding = LuaBindingRegistry.Find(value.GetType());
        if (binding is not null && binding.IsValueType)
        {
            binding.PushBoxed!(new LuaState(L), value);
            return;
        }
        PushObject(L, value, binding ?? LuaBindingRegistry.PlainObject);
    }

    /// <summary>Reads any value in its natural host form.</summary>
    internal object? ReadValue(IntPtr L, int index)
    {
        // The caller must have one stack slot free, since making a table or function reference
        // uses it. Nil, a missing value and a coroutine fall to the default and read as null.
        switch (lua_type(L, index))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER:
                // The Lua subtype picks the host type: 3 reads as the long 3, but 3.0 as the
                // double 3.
                if (lua_isinteger(L, index) != 0)
                {
                    return lua_tointegerx(L, index, null);
                }
                return lua_tonumberx(L, index, null);
            case LUA_TSTRING:
                return LuaState.ReadString(L, index);
            case LUA_TTABLE:
                return new LuaTable(this, L, index);
            case LUA_TFUNCTION:
                // This reference counts as live until it is disposed or collected, and Dispose of
                // the environment throws while one is held.
                return new LuaFunction(this, L, index);
            case LUA_TLIGHTUSERDATA:
                return lua_touserdata(L, index);
            case LUA_TUSERDATA:
                return ReadUserData(L, index);
            default:
                return null;
        }
    }

    private object? ReadUserData(IntPtr L, int index)
    {
        // Any userdata big enough for a header may be a value type of ours; its binding says how big it must be.
        var h = (UserDataHeader*)lua_touserdata(L, index);
        // The length test must come first, because a userdata smaller than the header would be
        // read past its end by the Magic and TypeId tests. OfStruct then checks it against the
        // size its binding declares.
        if (lua_rawlen(L, index) >= UserDataHeader.OBJECT_PAYLOAD_OFFSET && h->Magic == UserDataHeader.MAGIC
            && LuaBindingRegistry.TryById(h->TypeId) is { IsValueType: true } binding
            && UserDataHeader.OfStruct(L, index, binding.TypeId, binding.StructSize) != null)
        {
            return binding.Box!(new LuaState(L), index);
        }
        object? o = Objects.Get(L, index);
        // A dead host object reads as null, just as PushObject pushes it as nil.
        return o is not null && LuaBindingRegistry.IsDead(o) ? null : o;
    }

    /// <summary>Pushes the one userdata of <paramref name="value"/>, making it on first push.</summary>
    internal void PushObject(IntPtr L, object value, LuaTypeBinding binding)
    {
        // Needs up to three free stack slots: the userdata, the cache table and a second copy of
        // the userdata.
        if (LuaBindingRegistry.IsDead(value))
        {
            lua_pushnil(L);
            return;
        }
        if (Objects.TryGetSlot(value, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, ObjectCacheRef);
            // The cache holds its values weakly, so a slot can still be known while its userdata
            // has already been collected. A nil here therefore leads to making a new one.
            if (lua_rawgeti(L, -1, slot) != LUA_TNIL)
            {
                // The stack goes from cache, userdata to userdata, cache; dropping the top then
                // leaves just the userdata.
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        var h = (UserDataHeader*)lua_newuserdatauv(L, HostObjectTable.USERDATA_SIZE, 0);
        // The header is filled and the object added before the metatable is set, so the finalizer
        // that comes with the metatable finds a complete userdata.
        h->Magic = UserDataHeader.OBJECT_MAGIC;
        h->TypeId = binding.TypeId;
        slot = Objects.Add(value, h);
        SetBindingMetatable(L, binding.TypeId);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ObjectCacheRef);
        // Storing a copy under the slot lets later pushes find this userdata, and lets
        // ReleaseObject tell a living one from one being collected.
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>Gives the value on top the metatable of binding <paramref name="typeId"/>, built once per environment.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetBindingMetatable(IntPtr L, int typeId)
    {
        if (!mMetatableRefs.TryGetValue(typeId, out int r))
        {
            // BuildMetatable leaves the stack as it found it, so the value is still on top
            // afterwards. If it throws, nothing is remembered and the next push builds again.
            r = BuildMetatable(L, LuaBindingRegistry.ById(typeId));
            mMetatableRefs[typeId] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_setmetatable(L, -2);
    }
}
