using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>Scene-data values that it copies into any table on request.</summary>
[LuaExport]
public class LuaInjection : Behaviour
{
    public List<LuaFieldPair>? Fields { get; set; }

    public void Inject(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        LuaFields.Inject(table, Fields);
    }
}
