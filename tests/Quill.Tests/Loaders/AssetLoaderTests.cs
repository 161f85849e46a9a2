/*
 * Checks loading of single assets by uris of the form bundle:asset, with an optional third part
 * for the type, in sync and async mode. Loaders come from the pool and are stepped until done by
 * the sandbox, which also supplies the bundle store and the captured console. The later tests
 * cover failures and how asset loaders hold and release the bundle loader they share.
 */
using Engine;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

[Collection(GlobalStateCollection.NAME)]
public sealed class AssetLoaderTests : IDisposable
{
    readonly LoaderSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    /// <summary>
    /// The mode is set before the start because a sync load finishes inside FluentStart.
    /// </summary>
    static AssetLoader Start(string uri, LoadAssetMode mode) => AssetLoaderPool.Get<AssetLoader>(uri).SetMode(mode).FluentStart();

    /// <summary>
    /// Turns a result into text so that one theory can compare null, strings and engine objects
    /// alike.
    /// </summary>
    static string Describe(object? asset) => asset switch
    {
        null => "null",
        string text => "string " + text,
        EngineObject engineObject => engineObject.GetType().Name + " " + engineObject.Name,
        _ => asset.GetType().Name,
    };

    public static TheoryData<string, LoadAssetMode, string> Uris
    {
        get
        {
            var data = new TheoryData<string, LoadAssetMode, string>();
            // Seven uris in two modes give fourteen cases.
            foreach (var mode in new[] { LoadAssetMode.Sync, LoadAssetMode.Async })
            {
                data.Add("ui:frame", mode, "Material frame");
                data.Add("ui:hello", mode, "TextAsset hello");
                data.Add("ui:frame:Engine.Material", mode, "Material frame");
                data.Add("base:coin:Sprite", mode, "Sprite coin");
                data.Add("ui:hello:System.String", mode, "string 你好");
                // A type that does not match the asset and a missing asset both give a null
                // result, yet the loader still counts as ok, so callers have to check Result as
                // well.
                data.Add("ui:frame:Texture2D", mode, "null");
                data.Add("ui:missing", mode, "null");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Uris))]
    public void Each_uri_form_loads_its_asset_in_both_modes(string uri, LoadAssetMode mode, string expected)
    {
        var loader = Start(uri, mode);
        Assert.Equal(mode == LoadAssetMode.Sync, loader.IsDone);
        mSandbox.StepUntilDone(loader);

        Assert.True(loader.IsOk, loader.Error);
        Assert.Equal(expected, Describe(loader.Result));
        Assert.Equal(1f, loader.Progress);
        // The uri begins with the parsed bundle and asset names, with the type left out: base:coin
        // for base:coin:Sprite.
        Assert.StartsWith(loader.AssetBundleName + ":" + loader.AssetName, uri, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sync_load_is_done_with_full_progress_when_start_returns_and_an_async_one_climbs_frame_by_frame()
    {
        var sync = Start("ui:frame", LoadAssetMode.Sync);
        Assert.True(sync.IsDone);
        Assert.Equal(1f, sync.Progress);
        Assert.Equal("coin", ((Material)sync.Result!).MainTexture!.Name);

        var async = Start("base:coin", LoadAssetMode.Async);
        // The first sample is taken before any frame has run, then one follows per frame. Equality
        // with the sorted list means progress never falls, though it may stand still.
        var seen = new List<float> { async.Progress };
        mSandbox.Host.StepUntil(() => async.IsDone, () => "base:coin", eachFrame: () => seen.Add(async.Progress));
        Assert.True(seen[0] < 1f);
        Assert.Equal(seen.Order(), seen);
        Assert.IsType<Texture2D>(async.Result);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public void An_unknown_type_name_warns_once_per_start_and_loads_the_asset_as_any_kind(LoadAssetMode mode)
    {
        var loader = Start("ui:frame:NoSuchKind", mode);
        mSandbox.StepUntilDone(loader);
        // Starting the finished loader again must not repeat the warning. The unknown type leaves
        // AssetType null, which loads the asset without a type filter.
        loader.Start();

        Assert.Null(loader.AssetType);
        Assert.IsType<Material>(loader.Result);
        Assert.Single(mSandbox.Console.Messages(LogType.Warning), m => m.Contains("[AssetLoader]Invalid asset type -> NoSuchKind", StringComparison.Ordinal));
    }

    [Fact]
    public void A_uri_without_a_colon_raises_to_the_caller()
    {
        var loader = AssetLoaderPool.Get<AssetLoader>("ui");
        // The exception leaves Start itself instead of becoming the loader's Error, and the loader
        // is not marked done.
        Assert.Throws<IndexOutOfRangeException>(loader.Start);
        Assert.False(loader.IsDone);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public void A_bundle_that_fails_fails_the_asset_with_its_error(LoadAssetMode mode)
    {
        // The asset asked for is in the ui bundle, but losing base fails it too, and the error
        // names the bundle that was lost.
        mSandbox.Store.Lose("hall", "assetbundles/base");
        var errors = new List<string?>();
        // The callback is added before the start, and comparing the whole list also shows that it
        // ran just once.
        var loader = AssetLoaderPool.Get<AssetLoader>("ui:frame").SetMode(mode).OnFinish(done => errors.Add(done.Error)).FluentStart();
        mSandbox.StepUntilDone(loader);

        Assert.Equal(["assetbundles/base not exists."], errors);
        Assert.Null(loader.Result);
    }

    [Fact]
    public void A_bundle_loader_whose_bundle_was_unloaded_fails_the_asset_instead_of_reading_a_closed_bundle()
    {
        // Reading the manifest leaves the manifest bundle's done loader in the pool with its bundle closed.
        Start("ui:frame", LoadAssetMode.Sync);

        // The pooled bundle loader is done but has no open bundle, so the asset loader reports an
        // error of its own with the full uri.
        var loader = Start("manifest.b:AssetBundleManifest", LoadAssetMode.Sync);

        Assert.Equal("manifest.b:AssetBundleManifest assetbundle not exists", loader.Error);
        Assert.Null(loader.Result);
    }

    [Fact]
    public void Two_assets_of_one_bundle_share_its_loader_until_both_are_disposed()
    {
        var frame = Start("ui:frame", LoadAssetMode.Sync);
        var hello = Start("ui:hello", LoadAssetMode.Async);
        mSandbox.StepUntilDone(hello);
        var bundle = AssetLoaderPool.Get<AssetBundleLoader>("ui");
        // One reference for each of the two assets and one for the Get above, which the next line
        // gives back.
        Assert.Equal(3, bundle.RefCount);
        AssetLoaderPool.Put(bundle);

        AssetLoaderPool.Put(frame);
        AssetLoaderPool.CleanupAll();
        Assert.Equal(1, bundle.RefCount);
        Assert.NotNull(AssetBundle.FindLoaded("ui"));

        AssetLoaderPool.Put(hello);
        // Disposing the last asset drops the bundle loader to 0, and the same CleanupAll goes on
        // to dispose it and unload the bundle.
        AssetLoaderPool.CleanupAll();
        Assert.True(bundle.IsDisposed);
        Assert.Null(AssetBundle.FindLoaded("ui"));
        Assert.Null(hello.Result);
    }
}
