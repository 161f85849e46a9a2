/*
 * Compares which engine modules scripts can `require` in the hall's Lua environment and in a plain
 * one. Both environments start from the same trivial `main.lua` and run the same probe, so a
 * difference in the result comes from the module class.
 */
using Marlow.Hall;
using Quill.FileSystems;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

[Collection(GlobalStateCollection.NAME)]
public sealed class HallEngineModulesTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public HallEngineModulesTests() => LuaModule.Reset();

    public void Dispose()
    {
        FileSystem.Default = null!;
        mHost.Dispose();
    }

    [Fact]
    public void The_hall_environment_has_the_three_engines_and_the_framework_one_does_not()
    {
        FileSystem.Default = ScriptStore.Create(("main.lua", "return {}"));
        // Yields one word per engine: its name if it loads and has a `new` function, otherwise a
        // dash. `pcall` keeps a failed `require` from ending the loop.
        const string PROBE = "local names = {} for _, n in ipairs({ 'ai_xiangqi', 'ai_weiqi', 'ai_wuziqi' }) do "
            + "local ok, m = pcall(require, n) names[#names + 1] = ok and type(m.new) == 'function' and n or '-' end return table.concat(names, ' ')";
        var hall = new DynamicLuaModule();
        hall.Initialize();
        Assert.Equal("ai_xiangqi ai_weiqi ai_wuziqi", hall.DoString(PROBE)[0]);
        var plain = new LuaModule();
        plain.Initialize();
        Assert.Equal("- - -", plain.DoString(PROBE)[0]);
    }
}
