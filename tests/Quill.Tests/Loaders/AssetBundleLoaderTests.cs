/*
 * Drives AssetBundleLoader and the loaders below it against small bundles built for the tests. A
 * load looks up the manifest through the static ManifestRepository, loads the dependencies as a
 * group, and only then opens its own file through a StreamAssetBundleLoader. Loaders are shared by
 * URI through AssetLoaderPool and disposed by its cleanup passes after being put back. The pool
 * and the repository are static, so each test resets them before and after. Faults are produced by
 * removing bundles from the store or by overriding them with files that are read in debug mode.
 */
using System.Text;
using Engine;
using Marlow.Hall;
using Quill.Content.Bundles;
using Quill.FileSystems;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

[Collection(GlobalStateCollection.NAME)]
public sealed class AssetBundleLoaderTests : IDisposable
{
    const string PACKAGE = "com.marlow.xiangqi";

    // ui needs common (for "atlas") and icons (for "star"); common needs base (for "coin").
    static readonly (string, byte[])[] mHall =
    [
        ("main.lua", Encoding.UTF8.GetBytes("return {}")),
        ("bundles/base/coin.png", BundleStore.Png(10)),
        ("bundles/common/atlas.png", BundleStore.Png(20)),
        ("bundles/common/panel.mat.json", Encoding.UTF8.GetBytes("""{"shader":"Unlit/Texture","properties":{"_MainTex":"coin"}}""")),
        ("bundles/icons/star.png", BundleStore.Png(30)),
        ("bundles/ui/frame.mat.json", Encoding.UTF8.GetBytes("""{"shader":"Unlit/Texture","properties":{"_MainTex":"atlas","_Mask":"star"}}""")),
    ];

    /// <summary>
    /// A second package with its own manifest: the red sprite in pieces uses the texture in board,
    /// so pieces depends on board.
    /// </summary>
    static readonly (string, byte[])[] mPackage =
    [
        ("bundles/board/board.png", BundleStore.Png(40)),
        ("bundles/pieces/red.sprite.json", Encoding.UTF8.GetBytes("""{"texture":"board"}""")),
    ];

    readonly HostSandbox mHost;
    readonly ConsoleCapture mConsole;
    readonly BundleStore mStore;

    public AssetBundleLoaderTests()
    {
        // The pool is static, so whatever an earlier test left is dropped before a new host is
        // created and the pool is initialized on it.
        AssetLoaderPool.Reset();
        mHost = new HostSandbox();
        mConsole = new ConsoleCapture();
        AssetLoaderPool.Initialize();
        mHost.Step();
        mStore = new BundleStore();
        mStore.Build("hall", mHall);
        // A fresh repository makes sure that no manifest from an earlier store is still cached.
        AssetBundleLoader.ManifestRepository = new AssetBundleManifestRepository();
    }

    public void Dispose()
    {
        // Bundles are unloaded while the host and the store still exist; the pool itself is reset
        // only after both are gone.
        AssetLoaderPool.UnloadAll();
        mStore.Dispose();
        mConsole.Dispose();
        mHost.Dispose();
        AssetLoaderPool.Reset();
        AssetBundleLoader.ManifestRepository = new AssetBundleManifestRepository();
    }

    /// <summary>
    /// Sorted by ordinal comparison, so tests compare which bundles are loaded and not the order in
    /// which they arrived.
    /// </summary>
    static string[] Loaded => [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The callback is attached before Start because a sync load finishes inside that call. A
    /// successful finish is noted as ok, a failed one as its error text, so the list also shows how
    /// often the callback ran.
    /// </summary>
    static AssetBundleLoader Load(string uri, LoadAssetMode mode, List<string>? finished = null)
    {
        var loader = AssetLoaderPool.Get<AssetBundleLoader>(uri).SetMode(mode);
        loader.AddFinishCallback(done => finished?.Add(done.Error ?? "ok"));
        loader.Start();
        return loader;
    }

    [Fact]
    public void A_sync_load_returns_with_the_bundle_and_every_dependency_loaded_recursively()
    {
        var finished = new List<string>();
        var ui = Load("ui", LoadAssetMode.Sync, finished);

        Assert.True(ui.IsDone);
        Assert.Equal(["ok"], finished);
        Assert.Equal(1f, ui.Progress);
        // The base bundle is not a direct dependency of ui. It is here because common needs it,
        // which shows that dependencies are followed recursively.
        Assert.Equal(["base", "common", "icons", "ui"], Loaded);
        var frame = ui.AssetBundle!.LoadAsset<Material>("frame")!;
        Assert.Equal(("atlas", "star"), (frame.MainTexture!.Name, frame.GetTexture("_Mask")!.Name));
        Assert.Equal("coin", AssetBundle.FindLoaded("common")!.LoadAsset<Material>("panel")!.MainTexture!.Name);
    }

    [Fact]
    public void An_async_load_waits_frame_by_frame_for_its_dependencies_as_a_group()
    {
        var finished = new List<string>();
        var ui = Load("ui", LoadAssetMode.Async, finished);
        // Returns the pooled loader that ui has already started for its dependency, not a new one.
        var icons = AssetLoaderPool.Get<AssetBundleLoader>("icons");

        Assert.False(ui.IsDone);
        Assert.True(icons.IsStarted);
        // The first half of the progress belongs to the dependencies, so it stays below 0.5 while
        // they are loading.
        Assert.True(ui.Progress < 0.5f);
        mHost.StepUntil(() => ui.IsDone, "the ui bundle");

        Assert.Equal(["ok"], finished);
        Assert.True(icons.IsDone && AssetLoaderPool.Get<AssetBundleLoader>("base").IsDone);
        Assert.Equal(["base", "common", "icons", "ui"], Loaded);
        Assert.Equal(1f, ui.Progress);
    }

    [Fact]
    public void Without_dependencies_the_progress_is_the_bundles_own()
    {
        var icons = Load("icons", LoadAssetMode.Async);

        mHost.Step();
        Assert.False(icons.IsDone);
        // With no dependencies their half counts as complete, and the bundle's own progress fills
        // the rest: an own progress of 0.4 would give 0.5 + 0.4 * 0.5 = 0.7.
        Assert.Equal(0.5f + AssetLoaderPool.Get<StreamAssetBundleLoader>("icons").Progress * 0.5f, icons.Progress);
        mHost.StepUntil(() => icons.IsDone, "the icons bundle");
        Assert.Equal(1f, icons.Progress);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public void A_failing_second_dependency_fails_the_bundle_before_its_own_file_is_opened(LoadAssetMode mode)
    {
        // Icons is the second dependency of ui, after common, so the first one can still load.
        mStore.Lose("hall", "assetbundles/icons");
        var finished = new List<string>();
        var ui = Load("ui", mode, finished);
        mHost.StepUntil(() => ui.IsDone, "the ui bundle");

        Assert.Equal(["assetbundles/icons not exists."], finished);
        Assert.Equal("assetbundles/icons not exists.", ui.Error);
        Assert.Null(ui.AssetBundle);
        var common = AssetLoaderPool.Get<AssetBundleLoader>("common");
        // The failure ends ui without waiting for common, which may still be loading in async mode
        // and has to finish before the loaded set is compared.
        mHost.StepUntil(() => common.IsDone, "the common bundle");
        Assert.Equal(["base", "common"], Loaded);
        // The pool hands out the stream loader for ui in an unstarted state, which proves that its
        // file was never opened.
        Assert.False(AssetLoaderPool.Get<StreamAssetBundleLoader>("ui").IsStarted);
    }

    [Fact]
    public void A_uri_with_a_dotted_package_prefix_uses_that_packages_manifest()
    {
        mStore.Build(PACKAGE, mPackage);
        // This repository picks a manifest by the part of the URI before the slash. A prefix
        // containing a dot names a package; everything else belongs to the default manifest.
        var repository = new CompositeAssetBundleManifestRepository();
        AssetBundleLoader.ManifestRepository = repository;

        var pieces = Load(PACKAGE + "/pieces", LoadAssetMode.Sync);
        var ui = Load("ui", LoadAssetMode.Sync);

        Assert.True(pieces.IsOk && ui.IsOk);
        // Dependencies come back with the package prefix included, so they can be loaded as URIs
        // as they are.
        Assert.Equal([PACKAGE + "/board"], repository.Get(PACKAGE + "/pieces")!.GetDirectDependencies(PACKAGE + "/pieces"));
        Assert.Equal("board", pieces.AssetBundle!.LoadAsset<Sprite>("red")!.Texture.Name);
        // The prefix ui_without_dot has no dot, so it is not taken for a package and shares the
        // default manifest.
        Assert.Same(repository.Get("ui"), repository.Get("ui_without_dot/x"));
        Assert.NotSame(repository.Get("ui"), repository.Get(PACKAGE + "/pieces"));
        Assert.Contains(PACKAGE + "/board", Loaded);
    }

    [Fact]
    public void A_package_manifest_that_fails_to_load_is_not_cached_and_is_tried_again()
    {
        var repository = new CompositeAssetBundleManifestRepository();
        AssetBundleLoader.ManifestRepository = repository;
        const string ERROR = "[CompositeAssetBundleManifestRepository]找不到" + PACKAGE + "的资源清单。资源uri=" + PACKAGE + "/pieces";

        // The package has not been built yet, so its manifest cannot be found.
        var pieces = Load(PACKAGE + "/pieces", LoadAssetMode.Sync);
        Assert.Equal("can't locate manifest for " + PACKAGE + "/pieces", pieces.Error);
        Assert.Null(repository.Get(PACKAGE + "/pieces"));
        // One message comes from the load and one from the direct Get above. A cached failure
        // would have left only the first.
        Assert.Equal(2, mConsole.Messages(LogType.Error).Count(m => m.Contains(ERROR, StringComparison.Ordinal)));

        AssetLoaderPool.Put(pieces);
        mStore.Build(PACKAGE, mPackage);
        // The failed loader was put back above. The cleanup disposes of it, so the next request
        // starts over instead of returning the old error.
        AssetLoaderPool.CleanupAll();
        Assert.NotNull(repository.Get(PACKAGE + "/pieces"));
        Assert.True(Load(PACKAGE + "/pieces", LoadAssetMode.Sync).IsOk);
    }

    [Fact]
    public void In_debug_mode_a_bundle_under_the_persistent_data_directory_wins_over_the_store()
    {
        // The override holds an asset called moon where the store's bundle has star, so the asset
        // name tells which file was opened.
        var other = mStore.BuildBytes("hall", ("bundles/icons/moon.png", BundleStore.Png(50)));
        BundleStore.PutDebugFile("assetbundles/icons", other["assetbundles/icons"]);

        // The file is already in place but debug mode is off, so the store's bundle is still used.
        Assert.Equal(["star"], Load("icons", LoadAssetMode.Sync).AssetBundle!.GetAllAssetNames());
        // Without this, the second load would get the pooled loader with the star bundle and never
        // look at the file.
        AssetLoaderPool.UnloadAll();

        BundleStore.SetDebugMode(true);
        Assert.Equal(["moon"], Load("icons", LoadAssetMode.Sync).AssetBundle!.GetAllAssetNames());
    }

    [Fact]
    public void Disposal_puts_back_dependencies_and_the_stream_loader_and_unloads_the_bundle_a_pass_later()
    {
        // Each step below advances 0.11 seconds, just over this interval, so each one triggers a
        // cleanup pass.
        AssetLoaderPool.CleanupInterval = 0.1f;
        var ui = Load("ui", LoadAssetMode.Sync);
        var bundle = ui.AssetBundle!;
        AssetLoaderPool.Put(ui);
        // A loader that was put back but not yet cleaned up is handed out again, with its bundle
        // still loaded.
        Assert.Same(ui, AssetLoaderPool.Get<AssetBundleLoader>("ui"));
        ui.Start();
        Assert.Same(bundle, ui.AssetBundle);
        AssetLoaderPool.Put(ui);

        mHost.Step(1, 0.11f);
        Assert.True(ui.IsDisposed);
        Assert.Null(ui.AssetBundle);
        // Disposing of ui only puts its stream loader back. That loader owns the bundle and waits
        // for the next pass.
        Assert.True(bundle.IsAlive);

        mHost.Step(1, 0.11f);
        Assert.False(bundle.IsAlive);
        // Base is released only when common is disposed, so it outlives the ui bundle.
        Assert.Contains("base", Loaded);
        // Each level of the chain needs its own pass: first common goes, then base, then the
        // stream loader holding the base bundle. Three more steps cover what is left.
        mHost.Step(3, 0.11f);
        Assert.Empty(Loaded);
        Assert.Empty(mConsole.Messages(LogType.Warning));
        Assert.Empty(mConsole.Messages(LogType.Error));
    }

    [Fact]
    public void The_manifest_loader_keeps_the_manifest_and_unloads_its_bundle_at_once()
    {
        // Asks for async mode, yet the loader is done as soon as Start returns, so the mode makes
        // no difference to when the manifest is ready.
        var loader = AssetLoaderPool.Get<AssetBundleManifestLoader>(AssetBundleManifestRepository.ManifestFileName).AsAsync();
        loader.Start();

        Assert.True(loader.IsDone);
        Assert.Equal(["common", "icons"], loader.Manifest!.GetDirectDependencies("ui"));
        Assert.Equal(["base", "common", "icons", "ui"], loader.Manifest.GetAllAssetBundles());
        // The manifest object stays usable although the bundle it came from is no longer loaded.
        Assert.Empty(Loaded);
        AssetLoaderPool.Put(loader);
        AssetLoaderPool.CleanupAll();
        Assert.True(loader.IsDisposed);
        Assert.Empty(mConsole.Messages(LogType.Error));
    }

    /// <summary>
    /// The first text stops after the colon because the rest depends on how reading fails; the test
    /// looks for it inside the message instead of comparing the whole.
    /// </summary>
    public static TheoryData<string, string> DamagedBundles => new()
    {
        { "truncated", "bundle 'ui': not a readable bundle: " },
        { "missing block", "bundle 'ui', asset 'frame': the table of contents names a block the file does not hold" },
    };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_bundle_fails_through_the_callback_naming_the_bundle_and_leaves_the_rest_alone(string damage, string error)
    {
        var built = mStore.BuildBytes("hall", mHall)["assetbundles/ui"];
        // One variant keeps only the first half of the bytes. The other is a well-formed file
        // whose table of contents still lists frame while its data is gone.
        BundleStore.PutDebugFile("assetbundles/ui", damage == "truncated" ? built[..(built.Length / 2)] : WithoutBlock(built, "frame"));
        // The damaged file lies in the persistent data directory, which is consulted only in debug
        // mode.
        BundleStore.SetDebugMode(true);

        foreach (var mode in new[] { LoadAssetMode.Sync, LoadAssetMode.Async })
        {
            var finished = new List<string>();
            var ui = Load("ui", mode, finished);
            mHost.StepUntil(() => ui.IsDone, "the ui bundle");
            Assert.Contains(error, Assert.Single(finished));
            Assert.Null(ui.AssetBundle);
            // Drops the failed loader, so the async round loads the file again instead of getting
            // the sync round's result.
            AssetLoaderPool.UnloadAll();
        }
        Assert.True(Load("icons", LoadAssetMode.Sync).AssetBundle!.LoadAsset<Texture2D>("star") is { Width: 2 });
    }

    /// <summary>
    /// In the cycle case ui needs icons and icons needs ui. In the other case the manifest lists a
    /// dependency called ghost for which no bundle exists.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "cycle", "dependency cycle ui -> icons -> ui" },
        { "missing", "assetbundles/ghost not exists." },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_manifest_with_a_cycle_or_a_missing_bundle_fails_the_load_instead_of_hanging(string fault, string error)
    {
        var dependencies = new Dictionary<string, IReadOnlyList<string>>
        {
            ["ui"] = fault == "cycle" ? ["common", "icons"] : ["common", "ghost"],
            ["icons"] = fault == "cycle" ? ["ui"] : [],
            ["common"] = [],
        };
        // Overrides only the manifest; the bundles themselves still come from the intact store.
        BundleStore.PutDebugFile("assetbundles/manifest.b", BundleBuilder.WriteManifest("manifest.b", new AssetBundleManifest(dependencies)));
        BundleStore.SetDebugMode(true);

        var finished = new List<string>();
        var ui = Load("ui", LoadAssetMode.Async, finished);
        mHost.StepUntil(() => ui.IsDone, "the ui bundle");

        Assert.Equal([error], finished);
        // Common takes no part in either fault, so it must still load with the same bad manifest.
        Assert.True(Load("common", LoadAssetMode.Sync).IsOk);
    }

    [Fact]
    public void Leaf_loaders_open_streams_and_bytes_in_both_modes_and_refuse_an_unknown_mode()
    {
        var bytes = mStore.BuildBytes("hall", mHall)["assetbundles/icons"];
        // The bytes have to be supplied before Start, as this loader has no file to go to.
        var fromMemory = AssetLoaderPool.Get<MemoryAssetBundleLoader>("memory").SetBytes(bytes).AsAsync();
        fromMemory.Start();
        mHost.StepUntil(() => fromMemory.IsDone, "the memory bundle");
        Assert.Equal("icons", fromMemory.AssetBundle!.Name);
        // Disposes of the loader directly instead of putting it back, so no cleanup pass is needed
        // before the bundle is gone.
        fromMemory.Dispose(true);
        // Accepts either a cleared property or a reference to a bundle that is no longer alive.
        Assert.False(fromMemory.AssetBundle?.IsAlive ?? false);
        Assert.Empty(Loaded);

        var fromStream = AssetLoaderPool.Get<StreamAssetBundleLoader>("stream").SetStream(new MemoryStream(bytes)).AsSync();
        fromStream.Start();
        Assert.Equal(1f, fromStream.Progress);
        Assert.Equal(["icons"], Loaded);

        // The value 7 is not a defined mode. SetMode accepts it, and the exception comes only from
        // Start.
        var bad = AssetLoaderPool.Create<StreamAssetBundleLoader>("bad").SetStream(new MemoryStream(bytes)).SetMode((LoadAssetMode)7);
        Assert.Throws<ArgumentOutOfRangeException>(bad.Start);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => AssetBundleLoader.ManifestRepository = null!).ParamName);
    }

    [Fact]
    public void UnloadAll_releases_every_bundle_without_warnings()
    {
        Load("ui", LoadAssetMode.Sync);
        AssetLoaderPool.UnloadAll();

        Assert.Empty(mConsole.Messages(LogType.Error));
        Assert.Empty(Loaded);
        // Checked along with the errors, so unloading a whole dependency tree must not merely
        // succeed but also stay silent.
        Assert.Empty(mConsole.Messages(LogType.Warning));
    }

    /// <summary>The bundle with one asset's hash row removed, its table of contents unchanged.</summary>
    static byte[] WithoutBlock(byte[] bundle, string asset)
    {
        using var package = PkgFile.Read(new MemoryStream(bundle), 4096);
        var writer = new PkgFileWriter(2);
        // Blocks are keyed by a hash of the asset path, so leaving out one hash drops that asset's
        // data. The table of contents is a block of its own and is copied unchanged, which is why
        // it still names the asset.
        foreach (var hash in package.Hashes.Where(h => h != AssetBundleContents.PathKey(asset)))
        {
            // The data read from the package is written back without compression; only the set of
            // blocks matters to the test.
            writer.Add(hash, package.Read(hash)!.ToArray(), compress: false);
        }
        var output = new MemoryStream();
        writer.Write(output);
        return output.ToArray();
    }
}
