/*
 * Runs a Lua chunk against the loaders to check that scripts can name the loader types, start
 * loads by uri and read the results. The sandbox is a field, so it exists before the constructor
 * initializes the Lua module, and teardown goes the other way round.
 */
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

[Collection(GlobalStateCollection.NAME)]
public sealed class AssetLoaderScriptTests : IDisposable
{
    readonly LoaderSandbox mSandbox = new();
    readonly LuaModule mModule = new();

    public AssetLoaderScriptTests() => mModule.Initialize();

    public void Dispose()
    {
        mModule.Unload();
        mSandbox.Dispose();
    }

    [Fact]
    public void Scripts_load_an_asset_a_batch_and_an_additive_scene_by_uri()
    {
        object?[] r = mModule.DoString("""
            local L = Quill.Loaders
            local asset = L.AssetLoaderPool.Get(L.AssetLoader, "ui:hello:System.String")
            asset:Start()
            local batch = L.AssetBatchLoader.GetFromPool({ "ui:frame", "base:coin" })
            batch:Start()
            local scene = L.AssetLoaderPool.Get(L.SceneLoader, "scenes:room"):AsAdditive()
            scene:Start()
            return asset.Result, asset.AssetBundleName, batch.Results.Length, batch.Results[1].Name,
                scene.Result.Name, scene.LoadSceneMode == Engine.LoadSceneMode.Additive
            """);

        // Lua integers come back as long, hence 2L. Results keeps .NET indexing, so Results[1] is
        // the second uri, the coin.
        Assert.Equal(new object?[] { "你好", "ui", 2L, "coin", "room", true }, r);
    }
}
