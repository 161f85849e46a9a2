using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Reads the value at <paramref name="index"/> as <paramref name="type"/> with the checks a parameter of
    /// that type gets: integers must be integral and in range, enums one of their values, value types
    /// userdata of their binding, objects of a matching type. Used where the type is known only at run
    /// time or is not one of the fast cases (elements of arrays and lists, list writes, script results).
    /// </summary>
    internal object? ReadAs(IntPtr L, int index, Type type)
    {
        var s = new LuaState(L);
        if (type == typeof(object))
        {
            return ReadValue(L, index);
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return s.IsNoneOrNil(index) ? null : ReadAs(L, index, underlying);
        }
        if (type.IsEnum)
        {
            return s.ToEnum(index, type);
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return s.ToBoolean(index);
            case TypeCode.SByte: return s.ToSByte(index);
            case TypeCode.Byte: return s.ToByte(index);
            case TypeCode.Int16: return s.ToInt16(index);
            case TypeCode.UInt16: return s.ToUInt16(index);
            case TypeCode.Int32: return s.ToInt32(index);
            case TypeCode.UInt32: return s.ToUInt32(index);
            case TypeCode.Int64: return s.ToInt64(index);
            case TypeCode.UInt64: return s.ToUInt64(index);
            case TypeCode.Char: return s.ToChar(index);
            case TypeCode.Single: return s.ToSingle(index);
            case TypeCode.Double: return s.ToDouble(index);
            case TypeCode.Decimal: return (decimal)s.ToDouble(index);
            case TypeCode.String: return s.ToStringOrNull(index);
        }
        if (type == typeof(LuaFunction))
        {
            return s.ToFunction(index);
        }
        if (type == typeof(LuaTable))
        {
            return s.ToTable(index);
        }
        if (type.IsValueType)
        {
            return ReadStruct(s, index, type);
        }
        if (s.IsNoneOrNil(index))
        {
            return null;
        }
        if (s.TypeAt(index) == LuaType.Table && ElementType(type) is { } element)
        {
            return ReadSequence(s, index, type, element);
        }
        object? o = Objects.Get(L, index);
        if (o is not null && type.IsInstanceOfType(o))
        {
            return LuaBindingRegistry.IsDead(o) ? null : o;
        }
        if (o is null && Objects.IsDeadObject(L, index))
        {
            return null;
        }
        throw s.ArgumentError(index, TypeName(type));
    }

    /// <summary>The name of a type in error messages: "List&lt;Int32&gt;" rather than "List`1".</summary>
    internal static string TypeName(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">"
        : type.Name;

    private static object ReadStruct(LuaState s, int index, Type type)
    {
        if (LuaBindingRegistry.Find(type) is { IsValueType: true, Box: { } box } binding
            && UserDataHeader.OfStruct(s.Handle, index, binding.TypeId, binding.StructSize) != null)
        {
            return box(s, index);
        }
        throw s.ArgumentError(index, TypeName(type));
    }

    private static Type? ElementType(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private object ReadSequence(LuaState s, int index, Type type, Type element)
    {
        IntPtr L = s.Handle;
        index = lua_absindex(L, index);
        // One element, and one more for a reference made of it.
        LuaState.Reserve(L, 2);
        int n = checked((int)lua_rawlen(L, index));
        var array = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, index, i + 1);
            try
            {
                array.SetValue(ReadAs(L, -1, element), i);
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
        if (type.IsArray)
        {
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(type, n)!;
        foreach (object? item in array)
        {
            list.Add(item);
        }
        return list;
    }
}
