namespace LuaBridge;

/// <summary>An error raised by a script, carrying the Lua message and, for runtime errors, the traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    public LuaException(string message, string? traceback) : base(message) => LuaTraceback = traceback;

    public LuaException() { }

    public LuaException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The script stack at the point of the error, when the error came from a call.</summary>
    public string? LuaTraceback { get; }

    public override string ToString() => LuaTraceback is null ? Message : Message + "\n" + LuaTraceback;
}
