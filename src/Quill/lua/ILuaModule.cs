using LuaBridge;

namespace Quill;

/// <summary>The script environment as the host sees it.</summary>
public interface ILuaModule
{
    /// <summary>Raised just before the environment is dropped.</summary>
    event Action? Reloading;

    /// <summary>Runs a text as a chunk and returns its results.</summary>
    object?[] DoString(string script);

    void Initialize();

    void Reload();

    /// <summary>Loads a module by name; its result when that is a table, else null.</summary>
    LuaTable? Require(string path);
}
