using System.Runtime.InteropServices;

namespace LuaBridge;

/// <summary>
/// Leading bytes of every userdata the bridge creates: a magic word so foreign userdata are never
/// mistaken for ours, then the binding id. Host objects follow with their object-table slot;
/// value types follow with their bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserDataHeader
{
    /// <summary>A value type copied into the userdata.</summary>
    public const uint MAGIC = 0x4C554142;

    /// <summary>A host object, by its slot in the environment's object table.</summary>
    public const uint OBJECT_MAGIC = 0x4C55424F;
    public const int OBJECT_PAYLOAD_OFFSET = 8;

    public uint Magic;
    public int TypeId;
}
