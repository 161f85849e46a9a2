namespace LuaBridge;

/// <summary>A script passed a value a host function cannot take; reported to the script as a Lua error.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }

    public LuaArgumentException() { }

    public LuaArgumentException(string message, Exception inner) : base(message, inner) { }
}
