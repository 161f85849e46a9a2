using Engine;
using LuaBridge;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

[Collection(GlobalStateCollection.NAME)]
public sealed class ScriptExportTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly LuaModule mModule = new();

    public ScriptExportTests()
    {
        Quill.FileSystems.FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
    }

    public void Dispose()
    {
        mModule.Unload();
        Quill.FileSystems.FileSystem.Default = null!;
        mHost.Dispose();
    }

    [Fact]
    public void Scripts_reach_engine_types_by_full_name()
    {
        mHost.Step(3);
        object?[] r = mModule.DoString("local go = Engine.GameObject('board') return go.Name, Engine.Time.FrameCount, Engine.Rect(1, 2, 3, 4).Width");
        Assert.Equal("board", r[0]);
        Assert.Equal(3L, r[1]);
        Assert.Equal(3.0, r[2]);
    }

    [Fact]
    public void Scripts_reach_the_content_store_by_its_full_name()
    {
        object?[] r = mModule.DoString("local fs = Quill.FileSystems.FileSystem.Default return fs:Exists('main.lua'), fs:ReadAllText('main.lua'), fs:Exists('nope.lua')");
        Assert.Equal(new object?[] { true, "", false }, r);
    }

    [Fact]
    public void A_destroyed_game_object_reads_as_nil()
    {
        var go = new GameObject("piece");
        mModule.Env!.SetGlobal("piece", go);
        EngineObject.DestroyImmediate(go);
        object?[] r = mModule.DoString("return pcall(function() return piece.Name end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("destroyed", (string)r[1]!);
        Assert.Null(mModule.Env.GetGlobal("piece"));
    }
}
