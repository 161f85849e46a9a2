/*
 * Takes one environment end to end: results handed from a script to the host, a host exception
 * caught by the script's pcall, and an uncaught script error that surfaces as a LuaException.
 */
using LuaBridge;

namespace Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var env = new LuaEnv();
        object?[] r = env.DoString("return 1 + 2, 'héllo', {}");
        Assert.Equal(3L, r[0]);
        Assert.Equal("héllo", r[1]);
        ((LuaTable)r[2]!).Dispose();
        using LuaFunction f = env.CreateFunction(s => throw new InvalidOperationException("boom"));
        env.SetGlobal("f", f);
        object?[] r2 = env.DoString("local ok, e = pcall(function() f() end) return ok, e");
        Assert.Equal(false, r2[0]);
        // The prefix is the position of the script line that called f.
        Assert.Equal("chunk:1: boom", r2[1]);
        var ex = Assert.Throws<LuaException>(() => env.DoString("local x = nil\nreturn x.y", "fs://a.lua"));
        Assert.StartsWith("fs://a.lua:2:", ex.Message);
        Assert.Contains("stack traceback", ex.LuaTraceback);
    }
}
