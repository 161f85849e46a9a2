namespace LuaBridge;

/// <summary>The binding id of a value type carried by value; -1 until its binding registers.</summary>
public static class StructBinding<T> where T : unmanaged
{
    public static int TypeId { get; internal set; } = -1;
}
