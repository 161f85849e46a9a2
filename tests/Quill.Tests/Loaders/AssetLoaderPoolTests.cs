/*
 * Exercises the loader pool through its public calls, against a host whose frames and game time
 * the tests step by hand and a captured console. A release only lowers a count and queues the
 * loader. Disposal comes later, in a pass run by the frame tick or by CleanupAll, so most tests
 * get, release, run a pass and then look at the loader. Shared loaders are cached by type and uri,
 * while loaders from Create live outside that cache. The pool and HoldingLoader.Disposed are
 * static, so each test starts from a reset.
 */
using Engine;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests
/// change static pool, console and application state.
/// </summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class AssetLoaderPoolTests : IDisposable
{
    readonly HostSandbox mHost;
    readonly ConsoleCapture mConsole;

    public AssetLoaderPoolTests()
    {
        // Static leftovers go first, then the host and the capture are set up, so that the pool is
        // initialized with both in place. The step at the end uses up the pass of the first frame;
        // without it, a loader released in a test could be disposed on its first step.
        AssetLoaderPool.Reset();
        HoldingLoader.Disposed.Clear();
        mHost = new HostSandbox();
        mConsole = new ConsoleCapture();
        AssetLoaderPool.Initialize();
        // The first frame with the pool runs a pass; later ones wait for the interval.
        mHost.Step();
    }

    public void Dispose()
    {
        // Undone in the reverse order of the constructor, with a last reset so that no loader
        // reaches the next test.
        mConsole.Dispose();
        mHost.Dispose();
        AssetLoaderPool.Reset();
    }

    /// <summary>
    /// Asks the capture again on each read, so a test can check it, act and check it once more.
    /// </summary>
    IEnumerable<string> Warnings => mConsole.Messages(LogType.Warning);

    [Fact]
    public void Loaders_are_shared_per_type_and_uri_and_Create_makes_loaders_of_their_own()
    {
        var first = AssetLoaderPool.Get<FrameLoader>("hall/ui");
        Assert.Equal(1, first.RefCount);
        Assert.Equal("hall/ui", first.Uri);
        // Gets stays 0 for the request that creates the loader and rises when the cached one is
        // handed out again, while RefCount counts both requests.
        Assert.Equal(0, first.Gets);

        var again = AssetLoaderPool.Get(typeof(FrameLoader), "hall/ui");
        Assert.Same(first, again);
        Assert.Equal(2, first.RefCount);
        Assert.Equal(1, first.Gets);

        var other = AssetLoaderPool.Get<OtherLoader>("hall/ui");
        Assert.NotSame(first, other);
        Assert.Equal(1, other.RefCount);

        // Create skips the cache in both directions: it returns neither the shared loader nor an
        // earlier own one, and the last Get below still finds the shared one.
        var own = AssetLoaderPool.Create<FrameLoader>("hall/ui");
        Assert.NotSame(first, own);
        Assert.NotSame(own, AssetLoaderPool.Create<FrameLoader>("hall/ui"));
        Assert.Equal(1, own.RefCount);
        Assert.Same(first, AssetLoaderPool.Get<FrameLoader>("hall/ui"));
    }

    [Fact]
    public void A_finished_loader_delivers_later_callbacks_inside_Start_and_loads_only_once()
    {
        var loader = AssetLoaderPool.Get<FrameLoader>("hall/sync");
        var seen = new List<string>();
        AssetLoaderCallback<FrameLoader> typed = l => seen.Add("typed " + l.Result);
        AssetLoaderCallback removed = _ => seen.Add("removed");
        loader.AddFinishCallback(typed);
        loader.AddFinishCallback(removed);
        // Removal has to be given the same delegate that was added, hence the local variable.
        loader.RemoveFinishCallback(removed);
        loader.Start();
        Assert.Equal(["typed loaded:hall/sync"], seen);
        Assert.True(loader.IsDone);
        Assert.True(loader.IsOk);
        Assert.Equal(1f, loader.Progress);

        loader.Start();
        Assert.Single(seen);
        // A callback added after the finish waits for the next Start, which delivers it once. The
        // four Start calls in this test cause one load and two deliveries.
        loader.AddFinishCallback(l => seen.Add("late " + l.Uri));
        loader.Start();
        Assert.Equal(["typed loaded:hall/sync", "late hall/sync"], seen);
        loader.Start();
        Assert.Equal(2, seen.Count);
        Assert.Equal(1, loader.Starts);
    }

    [Fact]
    public void An_async_loader_completes_on_a_later_frame_and_shares_its_result()
    {
        var done = 0;
        var loader = AssetLoaderPool.Get<FrameLoader>("hall/async").AsAsync().OnFinish(_ => done++).FluentStart();
        Assert.False(loader.IsDone);
        // The second request joins the load already running: its callback is added to the same
        // loader, and its Start does not begin another load.
        var shared = AssetLoaderPool.Get<FrameLoader>("hall/async").OnFinish(_ => done++).FluentStart();
        mHost.Step();
        Assert.False(loader.IsDone);
        mHost.Step();
        Assert.True(shared.IsDone);
        Assert.Equal(2, done);
        Assert.Equal(1, loader.Starts);
        Assert.Equal("loaded:hall/async", loader.Result);
    }

    [Theory]
    [InlineData("bad/piece", true)]
    [InlineData("bad/minor", false)]
    public void Failures_reach_the_callbacks_and_only_major_ones_are_logged(string uri, bool logged)
    {
        // Starts as null so that a callback that never ran fails the check below, since
        // Assert.False rejects null as well as true.
        var ok = (bool?)null;
        AssetLoaderPool.Get<FrameLoader>(uri).OnFinish(l => ok = l.IsOk).FluentStart();
        Assert.False(ok);
        Assert.Equal(logged, mConsole.Messages(LogType.Error).Contains("[FrameLoader]" + uri + " not found"));
        // The callback's holder still has its reference, so this Get returns the same failed
        // loader and not a fresh one.
        Assert.Equal(!logged, AssetLoaderPool.Get<FrameLoader>(uri).IsSightlyError);
    }

    [Fact]
    public void A_loader_released_and_asked_for_before_the_pass_is_revived_with_its_result()
    {
        var loader = AssetLoaderPool.Get<FrameLoader>("hall/bg").FluentStart();
        AssetLoaderPool.Put(loader);
        Assert.Equal(0, loader.RefCount);
        Assert.True(loader.IsReadyForDisposal);

        // Asking again before a pass takes the loader out of disposal with its result intact, so
        // nothing is loaded a second time.
        Assert.Same(loader, AssetLoaderPool.Get<FrameLoader>("hall/bg"));
        Assert.False(loader.IsReadyForDisposal);
        Assert.Equal("loaded:hall/bg", loader.Result);
        // Until it is started again, releasing it does not queue it.
        AssetLoaderPool.Put(loader);
        AssetLoaderPool.CleanupAll();
        Assert.False(loader.IsDisposed);

        Assert.Same(loader, AssetLoaderPool.Get<FrameLoader>("hall/bg"));
        // Start on the revived loader does not load again, as Starts stays 1, but it makes the
        // next release count for disposal.
        loader.Start();
        Assert.Equal(1, loader.Starts);
        AssetLoaderPool.Put(loader);
        AssetLoaderPool.CleanupAll();
        Assert.True(loader.IsDisposed);
        // Disposal clears the result and the done state, so a reference kept past this point reads
        // as an unloaded loader.
        Assert.Null(loader.Result);
        Assert.False(loader.IsDone);

        var fresh = AssetLoaderPool.Get<FrameLoader>("hall/bg");
        Assert.NotSame(loader, fresh);
        Assert.Equal(1, fresh.RefCount);
    }

    [Fact]
    public void The_frame_tick_runs_a_pass_once_per_interval_of_game_time()
    {
        AssetLoaderPool.CleanupInterval = 1;
        var loader = AssetLoaderPool.Get<FrameLoader>("hall/tick");
        // This loader was never started, yet its release queues it; the need for a Start first
        // applies to a revived loader.
        AssetLoaderPool.Put(loader);
        // Four steps of 0.2 make 0.8, short of the interval of 1; two more make 1.2 and let the
        // pass run.
        mHost.Step(4, 0.2f);
        Assert.False(loader.IsDisposed);
        mHost.Step(2, 0.2f);
        Assert.True(loader.IsDisposed);
    }

    [Fact]
    public void A_count_below_zero_is_kept_warned_about_and_queued()
    {
        var loader = AssetLoaderPool.Get<FrameLoader>("hall/neg");
        AssetLoaderPool.Put(loader);
        // Put brought the count to 0, so this extra return takes it to -1. The count is not
        // clamped, and the pass still accepts it for disposal.
        loader.ReturnToPool();
        Assert.Equal(-1, loader.RefCount);
        Assert.Contains("[FrameLoader]引用计数异常 hall/neg -> -1", Warnings);
        AssetLoaderPool.CleanupAll();
        Assert.True(loader.IsDisposed);
    }

    [Fact]
    public void Disposing_a_held_loader_warns_raises_Disposing_first_and_happens_once()
    {
        var loader = AssetLoaderPool.Get<FrameLoader>("hall/held").OnDisposing(l => l.Events.Add("Disposing"));
        loader.AddFinishCallback(_ => Assert.Fail("finish callbacks never run after disposal"));
        loader.Dispose(false);
        Assert.Equal(["[FrameLoader]正在释放一个引用计数不为0的加载器 ref=1 uri=hall/held"], Warnings);
        // Handlers of Disposing run before the loader's own OnDispose.
        Assert.Equal(["Disposing", "OnDispose"], loader.Events);
        Assert.True(loader.IsDisposed);

        // A second Dispose does nothing: no further disposal and no second warning.
        loader.Dispose(false);
        Assert.Equal(1, loader.Disposals);
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_throwing_Disposing_handler_is_logged_and_the_loader_still_ends_disposed()
    {
        var loader = AssetLoaderPool.Create<FrameLoader>("hall/throw");
        loader.Disposing += _ => throw new InvalidOperationException("boom");
        loader.Dispose(true);
        Assert.True(loader.IsDisposed);
        // Only the start is compared because a stack trace follows. The exception is logged and
        // does not reach the caller of Dispose.
        Assert.StartsWith("[FrameLoader]释放资源异常 boom stack=", Assert.Single(mConsole.Messages(LogType.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_chain_of_held_loaders_is_disposed_one_link_per_pass()
    {
        // With an interval of 0 a pass runs on each frame, so one step equals one pass.
        AssetLoaderPool.CleanupInterval = 0;
        var c = AssetLoaderPool.Get<HoldingLoader>("c");
        var b = AssetLoaderPool.Get<HoldingLoader>("b");
        var a = AssetLoaderPool.Get<HoldingLoader>("a");
        // The reference taken by each Get above now stands for the holder's claim, so only a is
        // released by hand. Disposing a releases b, which has to wait for the next pass, and b
        // does the same for c.
        a.Held = b;
        b.Held = c;
        AssetLoaderPool.Put(a);

        mHost.Step();
        Assert.Equal(["a"], HoldingLoader.Disposed);
        Assert.False(b.IsDisposed);
        mHost.Step();
        Assert.Equal(["a", "b"], HoldingLoader.Disposed);
        mHost.Step();
        Assert.Equal(["a", "b", "c"], HoldingLoader.Disposed);
        Assert.True(c.IsDisposed);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void CleanupAll_follows_chains_up_to_ten_links(int length, bool givesUp)
    {
        // Each link needs a pass of its own. CleanupAll makes up to ten, so 3 and 10 links are
        // used up, while with 11 the last one stays alive and a warning is logged.
        var links = Enumerable.Range(0, length).Select(i => AssetLoaderPool.Get<HoldingLoader>("link" + i)).ToList();
        for (var i = 0; i + 1 < length; i++)
        {
            links[i].Held = links[i + 1];
        }
        AssetLoaderPool.Put(links[0]);

        AssetLoaderPool.CleanupAll();
        Assert.Equal(givesUp, !links[^1].IsDisposed);
        Assert.Equal(givesUp, Warnings.Contains("[AssetLoaderPool]清理资源异常"));
        // Take(10) covers the whole chain when it is shorter, and leaves out the surviving
        // eleventh link when it is not.
        Assert.All(links.Take(10), l => Assert.True(l.IsDisposed));
    }

    [Fact]
    public void UnloadAll_disposes_shared_loaders_whatever_their_counts_and_leaves_own_ones()
    {
        var held = AssetLoaderPool.Get<FrameLoader>("hall/a").FluentStart();
        // Raises the count of the held loader to 2, so the shared loaders stand at 2, 1 and 0 when
        // UnloadAll runs.
        AssetLoaderPool.Get<FrameLoader>("hall/a");
        var other = AssetLoaderPool.Get<OtherLoader>("hall/b");
        var released = AssetLoaderPool.Get<FrameLoader>("hall/c");
        AssetLoaderPool.Put(released);
        var own = AssetLoaderPool.Create<FrameLoader>("hall/a");

        AssetLoaderPool.UnloadAll();
        Assert.True(held.IsDisposed);
        Assert.True(other.IsDisposed);
        Assert.True(released.IsDisposed);
        Assert.False(own.IsDisposed);
        // Unlike a direct Dispose(false) on a held loader, UnloadAll gives no warning about counts
        // above 0.
        Assert.Empty(Warnings);
        Assert.Contains("[AssetLoaderPool]卸载所有资源加载器", mConsole.Messages(LogType.Log));
        Assert.Contains(mConsole.Messages(LogType.Log), m => m.StartsWith("[AssetLoaderPool]耗时:", StringComparison.Ordinal));
        Assert.NotSame(held, AssetLoaderPool.Get<FrameLoader>("hall/a"));
    }

    [Fact]
    public void After_ForgetShared_new_requests_get_new_loaders_and_held_ones_last_until_released()
    {
        var held = AssetLoaderPool.Get<FrameLoader>("hall/a").FluentStart();
        var released = AssetLoaderPool.Get<FrameLoader>("hall/c");
        AssetLoaderPool.Put(released);

        // Empties the cache without breaking holders: the loader already at 0 is disposed at once,
        // and the held one keeps its result.
        AssetLoaderPool.ForgetShared();
        Assert.True(released.IsDisposed);
        Assert.False(held.IsDisposed);
        Assert.Equal("loaded:hall/a", held.Result);
        var fresh = AssetLoaderPool.Get<FrameLoader>("hall/a");
        Assert.NotSame(held, fresh);

        // The old loader's release disposes it and leaves the new one shared.
        AssetLoaderPool.Put(held);
        AssetLoaderPool.CleanupAll();
        Assert.True(held.IsDisposed);
        Assert.False(fresh.IsDisposed);
        // Both loaders have the same type and uri, so disposing the old one must not remove the
        // cache entry that now belongs to the new one.
        Assert.Same(fresh, AssetLoaderPool.Get<FrameLoader>("hall/a"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Releasing_an_own_loader_leaves_the_shared_one_of_the_same_uri_cached()
    {
        var shared = AssetLoaderPool.Get<FrameLoader>("hall/same");
        var own = AssetLoaderPool.Create<FrameLoader>("hall/same");
        // The own loader shares its type and uri with the cached one, so its disposal must leave
        // that entry alone.
        AssetLoaderPool.Put(own);
        AssetLoaderPool.CleanupAll();
        Assert.True(own.IsDisposed);
        Assert.False(shared.IsDisposed);
        Assert.Same(shared, AssetLoaderPool.Get<FrameLoader>("hall/same"));
    }

    [Fact]
    public void Releases_are_ignored_for_null_disposed_loaders_and_while_quitting()
    {
        AssetLoaderPool.Put(null);
        var disposed = AssetLoaderPool.Get<FrameLoader>("hall/gone");
        disposed.Dispose(true);
        AssetLoaderPool.Put(disposed);
        // Disposal leaves the count at 1, and the Put after it does not lower it.
        Assert.Equal(1, disposed.RefCount);

        var loader = AssetLoaderPool.Get<FrameLoader>("hall/quit");
        // From here on a Put is dropped before it touches the count, so the pass finds nothing to
        // dispose.
        Application.Quit();
        AssetLoaderPool.Put(loader);
        Assert.Equal(1, loader.RefCount);
        Assert.Equal(0, loader.Puts);
        AssetLoaderPool.CleanupAll();
        Assert.False(loader.IsDisposed);
    }

    [Fact]
    public void Bad_requests_are_refused_with_the_argument_named()
    {
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => AssetLoaderPool.Get(null!, "x")).ParamName);
        Assert.Equal("uri", Assert.Throws<ArgumentNullException>(() => AssetLoaderPool.Get(typeof(FrameLoader), null!)).ParamName);
        // A type that cannot be built passes the generic constraint and is refused only at run
        // time, under a different parameter name than a null type.
        Assert.Equal("assetLoaderType", Assert.Throws<ArgumentException>(() => AssetLoaderPool.Get<UnbuildableLoader>("x")).ParamName);
        Assert.Equal("assetLoaderType", Assert.Throws<ArgumentException>(() => AssetLoaderPool.Create(typeof(string), "x")).ParamName);
    }

    [Fact]
    public void A_lifecycle_releases_each_bound_loader_once_when_its_object_is_destroyed()
    {
        var screen = new GameObject("Screen");
        var first = AssetLoaderPool.Get<FrameLoader>("hall/one").SetLifecycle(screen);
        // Binding twice must still give one release; a second one would leave the count at -1.
        var second = AssetLoaderPool.Get<FrameLoader>("hall/two").SetLifecycle(screen).SetLifecycle(screen);
        var unbound = AssetLoaderPool.Get<FrameLoader>("hall/three").SetLifecycle(screen);
        // An unbound loader keeps its reference when the object goes. The check below shows that
        // the bindings share one component.
        screen.GetComponent<AssetLoaderLifecycle>()!.RemoveTarget(unbound);
        Assert.Single(screen.GetComponents<AssetLoaderLifecycle>());

        EngineObject.Destroy(screen);
        // The step lets the destruction take place before the counts are read.
        mHost.Step();
        Assert.Equal(0, first.RefCount);
        Assert.Equal(0, second.RefCount);
        Assert.Equal(1, unbound.RefCount);
        AssetLoaderPool.CleanupAll();
        Assert.True(first.IsDisposed);
        Assert.True(second.IsDisposed);
        Assert.False(unbound.IsDisposed);
    }
}
