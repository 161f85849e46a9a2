/*
 * Runs a Lua script against the pool functions and checks both what it returns and what is left in
 * the pool manager. The constructor prepares a file system and starts the Lua module, the test
 * passes a template in as a global, and disposal undoes this in reverse.
 */
using Engine;
using Quill.Pooling;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.Pooling;

[Collection(GlobalStateCollection.NAME)]
public sealed class PoolScriptTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly LuaModule mModule = new();

    public PoolScriptTests()
    {
        // The store with an empty main script must be in place before the module starts.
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
    public void Scripts_create_take_return_and_delete_pools_by_template()
    {
        var template = GameObject.CreateTemplate("Card");
        mModule.Env!.SetGlobal("template", template);
        object?[] r = mModule.DoString("""
            local P = Quill.GameObjectExtension
            local id = P.CreatePool(template, 2)
            local a = P.GetFromPool(template)
            local b = P.GetFromPool(template)
            P.ReturnToPool(a)
            local again = P.GetFromPool(template)
            P.DeletePool(template)
            return id, a == again, a == b
            """);
        // The pool's id is the template's instance id, and Lua integers come back as long, hence
        // the cast.
        Assert.Equal((long)template.InstanceId, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Null(GameObjectPoolManager.Instance.GetPool(template.InstanceId));
    }
}
