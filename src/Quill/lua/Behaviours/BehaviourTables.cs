using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>Making the instance table of a script component: require the module, call its "new".</summary>
static class BehaviourTables
{
    /// <summary>The table "new" of module <paramref name="path"/> returns; null, logged with <paramref name="context"/>, when the module, "new" or its result is unusable.</summary>
    public static LuaTable? Create(ILuaModule? module, string path, EngineObject context)
    {
        if (module is null)
        {
            Debug.LogError("Lua table not found -> " + path, context);
            return null;
        }
        using var script = module.Require(path);
        if (script is null)
        {
            Debug.LogError("Lua table not found -> " + path, context);
            return null;
        }
        using var create = Functions.Field(script, ScriptNames.NEW);
        if (create is null)
        {
            Debug.LogError(path + ".new() function required", context);
            return null;
        }
        var results = create.Call();
        var instance = results.Length > 0 ? results[0] as LuaTable : null;
        foreach (var value in results)
        {
            if (value is LuaReference r && !ReferenceEquals(r, instance))
            {
                r.Dispose();
            }
        }
        if (instance is null)
        {
            Debug.LogError(path + " Invalid new() function", context);
        }
        return instance;
    }
}
