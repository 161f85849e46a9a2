using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>A plain record that script tables convert into.</summary>
[LuaExport]
public sealed class LuaValueInfo
{
    public string? name;
    public string? valueType;
    public string? valueStr;
    public bool isValue;
}
