using LuaBridge;

namespace Lua.Tests.Scripted;

/// <summary>Members that take a bound object or value type, and one that fails in an awkward way.</summary>
[LuaExport]
public static class Probe
{
    public static string Describe(Counter? counter) => counter is null ? "nil" : "counter " + counter.Value;

    public static float X(Vec2 v) => v.X;

    public static void FailBadly() => throw new UnreadableMessageException();
}

/// <summary>An exception whose message cannot be read.</summary>
public sealed class UnreadableMessageException : Exception
{
    public override string Message => throw new InvalidOperationException("the message is not available");
}
