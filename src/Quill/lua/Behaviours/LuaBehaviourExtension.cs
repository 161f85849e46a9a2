using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>Attaching script behaviours to scene objects and finding them there.</summary>
[LuaExport]
public static class LuaBehaviourExtension
{
    /// <summary>Adds a behaviour for <paramref name="scriptPath"/>, binds it and returns it.</summary>
    public static LuaBehaviour AddLuaBehaviour(this GameObject obj, string scriptPath)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scriptPath);
        var behaviour = LuaBehaviour.AddTo(obj, scriptPath);
        behaviour.Initialize();
        return behaviour;
    }

    public static LuaTable? AddLuaTable(this GameObject obj, string scriptPath) => AddLuaBehaviour(obj, scriptPath).LuaTable;

    /// <summary>The object's first behaviour, or with a path the first whose <see cref="LuaBehaviour.LuaFilePath"/> is it; null when there is none.</summary>
    public static LuaBehaviour? GetLuaBehaviour(this GameObject obj, string? scriptPath = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var behaviour in obj.GetComponents<LuaBehaviour>())
        {
            if (scriptPath is null || behaviour.LuaFilePath == scriptPath)
            {
                return behaviour;
            }
        }
        return null;
    }

    /// <summary>The same choice of behaviour, then its table, bound first if needed.</summary>
    public static LuaTable? GetLuaTable(this GameObject obj, string? scriptPath = null) =>
        GetLuaBehaviour(obj, scriptPath) is { } behaviour && behaviour.Initialize() ? behaviour.LuaTable : null;
}
