using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// Leading bytes of every userdata the bridge creates: a magic word so foreign userdata are never
/// mistaken for ours, then the binding id. Host objects follow with their object-table slot;
/// value types follow with their bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct UserDataHeader
{
    /// <summary>A value type copied into the userdata.</summary>
    public const uint MAGIC = 0x4C554142;

    /// <summary>A host object, by its slot in the environment's object table.</summary>
    public const uint OBJECT_MAGIC = 0x4C55424F;

    /// <summary>A host object userdata whose slot was freed when it was collected.</summary>
    public const uint RELEASED_MAGIC = 0x4C554252;

    public const int OBJECT_PAYLOAD_OFFSET = 8;

    public uint Magic;
    public int TypeId;

    /// <summary>
    /// The header of the value at <paramref name="index"/> when it is a full userdata of exactly
    /// <paramref name="size"/> bytes, otherwise null: light userdata and smaller blocks are never read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static UserDataHeader* Of(IntPtr L, int index, int size)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_rawlen(L, index) != (ulong)size)
        {
            return null;
        }
        return (UserDataHeader*)lua_touserdata(L, index);
    }

    /// <summary>The header of a value-type userdata of binding <paramref name="typeId"/> holding <paramref name="size"/> bytes, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static UserDataHeader* OfStruct(IntPtr L, int index, int typeId, int size)
    {
        UserDataHeader* h = Of(L, index, OBJECT_PAYLOAD_OFFSET + size);
        return h != null && h->Magic == MAGIC && h->TypeId == typeId ? h : null;
    }
}
