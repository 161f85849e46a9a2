using LuaBridge;
using Marlow.Hall;

namespace Quill.LuaExtensions;

/// <summary>
/// A <see cref="LuaBehaviour"/> of a game scene: it requires its script through the hall's current game view,
/// whose reload event never fires, so a reload of the hall environment leaves game objects alone.
/// </summary>
[LuaExport]
public class GameLuaBehaviour : LuaBehaviour
{
    [LuaHide]
    protected override ILuaModule? ScriptModule => (ScriptModules.Current() as DynamicLuaModule)?.Game;
}
