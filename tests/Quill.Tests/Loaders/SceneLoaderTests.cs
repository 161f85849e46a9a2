/*
 * Exercises SceneLoader against the bundles of a LoaderSandbox, with the engine's list of open
 * scenes as the main evidence. Most tests get a loader from the pool, start it, step frames until
 * it is done and then compare OpenScenes, where "boot" is the scene already open. Others put the
 * loader back at various moments and step on, because unloading a scene takes effect over later
 * frames.
 */
using Engine;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

/// <summary>
/// The pool, the scene manager and the default file system are static, so these tests share a
/// collection, which xUnit runs one test at a time.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from a fresh sandbox.
    /// </summary>
    readonly LoaderSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    /// <summary>
    /// Names come in the scene manager's index order, and the assertions compare that order too.
    /// </summary>
    static string[] OpenScenes => [.. Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name)];

    /// <summary>
    /// Returns a finished loader, failed or not, and leaves one reference with the caller. A test
    /// that wants the scene gone has to put it back.
    /// </summary>
    SceneLoader Load(string uri, LoadAssetMode mode, LoadSceneMode sceneMode)
    {
        var loader = AssetLoaderPool.Get<SceneLoader>(uri).SetMode(mode);
        (sceneMode == LoadSceneMode.Additive ? loader.AsAdditive() : loader.AsSingle()).Start();
        mSandbox.StepUntilDone(loader);
        return loader;
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync, LoadSceneMode.Single, new[] { "lobby" })]
    [InlineData(LoadAssetMode.Async, LoadSceneMode.Single, new[] { "lobby" })]
    [InlineData(LoadAssetMode.Sync, LoadSceneMode.Additive, new[] { "boot", "lobby" })]
    [InlineData(LoadAssetMode.Async, LoadSceneMode.Additive, new[] { "boot", "lobby" })]
    public void A_scene_of_a_bundle_loads_single_or_additive(LoadAssetMode mode, LoadSceneMode sceneMode, string[] open)
    {
        var loader = Load("scenes:lobby", mode, sceneMode);

        Assert.True(loader.IsOk, loader.Error);
        var scene = Assert.IsType<Scene>(loader.Result);
        Assert.True(scene.IsLoaded);
        Assert.Equal(("scenes", "lobby", sceneMode), (loader.AssetBundleName, loader.SceneName, loader.LoadSceneMode));
        // The scene is named after its file, "lobby", while "Lobby" and "Table" are the objects
        // inside it.
        Assert.Equal("Lobby/Table", scene.GetRootGameObjects().Single().Name + "/" + scene.GetRootGameObjects()[0].Transform.GetChild(0).GameObject.Name);
        Assert.Equal(open, OpenScenes);
        Assert.Equal(1f, loader.Progress);
    }

    [Fact]
    public void The_async_progress_covers_the_bundle_then_the_scene()
    {
        var loader = AssetLoaderPool.Get<SceneLoader>("scenes:room").AsAsync().AsAdditive();
        loader.Start();
        // The first sample is taken before any frame has run, the rest once per frame.
        var seen = new List<float> { loader.Progress };
        mSandbox.Host.StepUntil(() => loader.IsDone, () => loader.Uri, eachFrame: () => seen.Add(loader.Progress));

        Assert.True(seen[0] < 0.5f);
        // Equality with its own sorted copy means that the progress never went down.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(["boot", "room"], OpenScenes);
    }

    [Fact]
    public void A_shared_scene_stays_until_its_last_holder_puts_it_back_and_then_lets_its_bundle_go()
    {
        var first = Load("scenes:lobby", LoadAssetMode.Sync, LoadSceneMode.Additive);
        var second = AssetLoaderPool.Get<SceneLoader>("scenes:lobby");
        Assert.Same(first, second);

        // Both Get calls returned the same loader, so one reference remains after this Put.
        AssetLoaderPool.Put(first);
        mSandbox.Host.Step(2);
        Assert.Equal(["boot", "lobby"], OpenScenes);

        AssetLoaderPool.Put(second);
        mSandbox.Host.Step(2);
        Assert.Equal(["boot"], OpenScenes);
        // A loader releases what it holds when it is disposed, so the bundle may become free only
        // after a first pass has removed its scene loader; the second pass then collects it.
        AssetLoaderPool.CleanupAll();
        AssetLoaderPool.CleanupAll();
        Assert.Null(AssetBundle.FindLoaded("scenes"));
    }

    [Fact]
    public void A_scene_loader_revived_after_its_scene_was_unloaded_loads_it_again()
    {
        var loader = Load("scenes:lobby", LoadAssetMode.Sync, LoadSceneMode.Additive);
        AssetLoaderPool.Put(loader);
        // One frame unloads the scene, but without a cleanup the loader stays in the pool, which
        // is why the next Get returns the same object.
        mSandbox.Host.Step();
        Assert.Equal(["boot"], OpenScenes);

        var revived = AssetLoaderPool.Get<SceneLoader>("scenes:lobby");
        revived.Start();
        Assert.Same(loader, revived);
        // The revived loader keeps its sync mode, so the scene is back without a frame being
        // stepped.
        Assert.True(revived.IsDone);
        Assert.True(((Scene)revived.Result!).IsLoaded);
        Assert.Equal(["boot", "lobby"], OpenScenes);
    }

    // Put back before the scene is asked for, while the engine's load is pending, and once it is done.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_scene_loader_put_back_while_loading_leaves_no_scene_behind(int framesAfterBundle)
    {
        var loader = AssetLoaderPool.Get<SceneLoader>("scenes:room").AsAsync().AsAdditive().FluentStart();
        // Waits until the bundle has made the scene loadable, so that framesAfterBundle counts
        // from that point and not from the start of the loader.
        mSandbox.Host.StepUntil(() => SceneManager.CanLoad("room"), "the scenes bundle");
        mSandbox.Host.Step(framesAfterBundle);

        AssetLoaderPool.Put(loader);
        // Extra frames let a load that was still pending finish and be unloaded again before the
        // check.
        mSandbox.Host.Step(3);
        Assert.Equal(["boot"], OpenScenes);
    }

    /// <summary>
    /// The "scenes" rows fail because the bundle's object is gone; the "ui" rows find their bundle,
    /// but it contains no scene.
    /// </summary>
    public static TheoryData<string, LoadAssetMode, string> Failures => new()
    {
        { "scenes:lobby", LoadAssetMode.Sync, "assetbundles/scenes not exists." },
        { "scenes:lobby", LoadAssetMode.Async, "assetbundles/scenes not exists." },
        { "ui:lobby", LoadAssetMode.Sync, "ui:lobby scene not exists" },
        { "ui:lobby", LoadAssetMode.Async, "ui:lobby scene not exists" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_missing_bundle_or_scene_fails_the_loader_and_leaves_the_open_scenes(string uri, LoadAssetMode mode, string error)
    {
        mSandbox.Store.Lose("hall", "assetbundles/scenes");
        var loader = Load(uri, mode, LoadSceneMode.Single);

        Assert.Equal(error, loader.Error);
        Assert.Null(loader.Result);
        // Even in Single mode a failed load must not close the scene that was open.
        Assert.Equal(["boot"], OpenScenes);
    }
}
