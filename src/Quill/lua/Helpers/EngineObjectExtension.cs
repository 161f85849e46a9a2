using Engine;
using LuaBridge;

namespace Quill.Utilities;

[LuaExport]
public static class EngineObjectExtension
{
    /// <summary>True for null and for a destroyed engine object.</summary>
    public static bool IsNull(this EngineObject? o) => !EngineObject.Exists(o);
}
