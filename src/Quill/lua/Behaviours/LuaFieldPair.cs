using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>One named value of a script component's scene data (a record: copies of a prefab get their own, pointing into the copy).</summary>
[LuaExport]
[Serializable]
public sealed class LuaFieldPair
{
    /// <summary>The field name.</summary>
    public string? K;

    /// <summary>An engine object, or null.</summary>
    public EngineObject? V;

    public string? V1;

    public float V2;

    public LuaFieldType T;

    /// <summary>Forgets the values, keeping the name and the type.</summary>
    public void ClearValues()
    {
        V = null;
        V1 = null;
        V2 = 0f;
    }
}
