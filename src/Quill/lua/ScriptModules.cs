namespace Quill.LuaExtensions;

/// <summary>The script module that behaviours and the developer tools work in: the boot component's.</summary>
static class ScriptModules
{
    public static ILuaModule? Current() => Bootstrap.Instance?.LuaModule;
}
