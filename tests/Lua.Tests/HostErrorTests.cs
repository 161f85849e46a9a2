using Lua.Tests.Scripted;
using LuaBridge;

namespace Lua.Tests;

/// <summary>Whatever a host function throws reaches the script as an error; nothing escapes a native entry point.</summary>
public sealed class HostErrorTests : IDisposable
{
    private readonly LuaEnv mEnv = new();

    public HostErrorTests()
    {
        using LuaFunction fail = mEnv.CreateFunction(_ => throw new UnreadableMessageException());
        mEnv.SetGlobal("failBadly", fail);
    }

    public void Dispose() => mEnv.Dispose();

    [Theory]
    [InlineData("failBadly")]
    [InlineData("Lua.Tests.Scripted.Probe.FailBadly")]
    public void An_exception_whose_message_cannot_be_read_still_reaches_pcall(string function)
    {
        object?[] r = mEnv.DoString($"return pcall({function})");
        Assert.Equal(false, r[0]);
        Assert.Equal("host error (Lua.Tests.Scripted.UnreadableMessageException)", r[1]);
    }
}
