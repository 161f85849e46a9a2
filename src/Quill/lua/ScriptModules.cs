namespace Quill.LuaExtensions;

/// <summary>The script module that behaviours and the developer tools work in.</summary>
static class ScriptModules
{
    /// <summary>The module set by the host that runs the scripts (the boot component), or null before one runs.</summary>
    internal static ILuaModule? Installed { get; set; }

    public static ILuaModule? Current() => Installed;
}
