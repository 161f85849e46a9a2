namespace LuaBridge;

/// <summary>
/// Finds a module's source for <c>require</c>: given the module name in <paramref name="filePath"/>,
/// returns the bytes or null, and on success replaces <paramref name="filePath"/> by the chunk name.
/// </summary>
public delegate byte[]? LuaLoader(ref string filePath);

/// <summary>A host function callable from scripts; returns the number of results it pushed.</summary>
public delegate int LuaHostFunction(LuaState state);

/// <summary>Builds a built-in module's value (usually a table) and leaves it on top of the stack.</summary>
public delegate void LuaModuleOpener(LuaState state);
