/*
 * Drives loaders from Lua to check that scripts can reach their members, callbacks and pool. The
 * constructor brings up the pool, a file system with an empty main.lua and then the Lua module.
 * Each test takes loaders from the pool in C#, hands them over as Lua globals and compares what
 * the script returns.
 */
using Quill.Loaders;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

[Collection(GlobalStateCollection.NAME)]
public sealed class LoaderScriptTests : IDisposable
{
    readonly HostSandbox mHost;
    readonly LuaModule mModule = new();

    public LoaderScriptTests()
    {
        // The pool is static, so it is reset here and again in Dispose to keep loaders of one test
        // out of the next.
        AssetLoaderPool.Reset();
        mHost = new HostSandbox();
        AssetLoaderPool.Initialize();
        Quill.FileSystems.FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
    }

    public void Dispose()
    {
        mModule.Unload();
        Quill.FileSystems.FileSystem.Default = null!;
        mHost.Dispose();
        AssetLoaderPool.Reset();
    }

    [Fact]
    public void Scripts_start_loaders_hear_them_finish_and_release_them()
    {
        var loader = AssetLoaderPool.Get<FrameLoader>("hall/script");
        mModule.Env!.SetGlobal("loader", loader);
        // The local "seen" ends with this chunk, so the global "state" carries a closure over it
        // to the second script.
        object?[] r = mModule.DoString("""
            local seen = nil
            loader.Mode = Quill.Loaders.LoadAssetMode.Async
            loader:AddFinishCallback(function(l) seen = l.Result end)
            loader:Start()
            state = { before = loader.IsDone, get = function() return seen end }
            return loader.RefCount, loader.Uri
            """);
        Assert.Equal(new object?[] { 1L, "hall/script" }, r);
        // FrameLoader finishes after two frames by default in async mode.
        mHost.Step(2);
        // Put gives back the single reference taken by Get, which lets CleanupAll dispose the
        // loader.
        r = mModule.DoString("""
            local result = state.get()
            Quill.Loaders.AssetLoaderPool.Put(loader)
            Quill.Loaders.AssetLoaderPool.CleanupAll()
            return state.before, result, loader.IsOk, loader.IsDisposed
            """);
        Assert.Equal(new object?[] { false, "loaded:hall/script", true, true }, r);
    }

    [Fact]
    public void Scripts_reach_the_web_loaders_and_certificate_handlers()
    {
        var web = AssetLoaderPool.Get<WebRequestLoader>("http://127.0.0.1:1/a.bin");
        var image = AssetLoaderPool.Get<WebImageLoader>("http://127.0.0.1:1/a.png");
        mModule.Env!.SetGlobal("web", web);
        mModule.Env!.SetGlobal("image", image);
        // Neither loader is started here; only their settings and properties are exercised.
        object?[] r = mModule.DoString("""
            web.MaxRetry = 5
            local same = image:SetCache(false):SetMaxRetry(2) == image
            local keys = Quill.Loaders.AcceptAllWithSpecificKeys({ "AB01" })
            return web.MaxRetry, web:GetUrl(), same, keys:ValidateCertificate(nil), image.Texture2D
            """);
        Assert.Equal(new object?[] { 5L, "http://127.0.0.1:1/a.bin", true, false, null }, r);
    }
}
