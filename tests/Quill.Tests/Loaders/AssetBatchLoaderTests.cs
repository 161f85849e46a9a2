/*
 * Tests the loader that groups several asset URIs into one batch, in both sync and async mode.
 * Start takes a batch from the pool, sets its mode and starts it; the sandbox then steps frames
 * until it is done. Results keep the order of the URIs, one member's error fails the whole batch,
 * and putting the batch back releases its members. The members are ordinary pooled loaders, so
 * other holders can share them.
 */
using Engine;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

[Collection(GlobalStateCollection.NAME)]
public sealed class AssetBatchLoaderTests : IDisposable
{
    readonly LoaderSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    /// <summary>
    /// The mode is set before starting, since it decides whether the work is finished when this
    /// call returns.
    /// </summary>
    static AssetBatchLoader Start(LoadAssetMode mode, params string[] uris) => AssetBatchLoader.GetFromPool(uris).SetMode(mode).FluentStart();

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public void A_batch_gives_every_asset_in_sub_uri_order(LoadAssetMode mode)
    {
        // The last URI names an asset that its bundle lacks. That gives a null in its place and
        // does not fail the batch.
        var batch = Start(mode, "ui:frame", "base:coin:Texture2D", "ui:hello:System.String", "ui:missing");
        Assert.Equal(mode == LoadAssetMode.Sync, batch.IsDone);
        var seen = new List<float>();
        mSandbox.Host.StepUntil(() => batch.IsDone, () => batch.Uri, eachFrame: () => seen.Add(batch.Progress));

        Assert.True(batch.IsOk, batch.Error);
        Assert.Same(batch.Results, batch.Result);
        Assert.Equal(["Material frame", "Texture2D coin", "你好", "null"], batch.Results.Select(r => r switch
        {
            EngineObject o => o.GetType().Name + " " + o.Name,
            null => "null",
            _ => r.ToString()!,
        }));
        // Sorting the samples must change nothing, so progress may stand still but never drop.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, batch.Progress);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public void One_failing_member_fails_the_batch_with_its_error_and_no_result(LoadAssetMode mode)
    {
        // Takes away the bundle of the middle member, so the failure comes with a loadable member
        // on either side of it.
        mSandbox.Store.Lose("hall", "assetbundles/scenes");
        var batch = Start(mode, "ui:frame", "scenes:lobby", "ui:hello");
        mSandbox.StepUntilDone(batch);

        Assert.Equal("assetbundles/scenes not exists.", batch.Error);
        Assert.Null(batch.Result);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public void An_empty_batch_finishes_with_an_empty_array(LoadAssetMode mode)
    {
        var batch = Start(mode);
        mSandbox.StepUntilDone(batch);

        Assert.True(batch.IsOk);
        Assert.Empty((object?[])batch.Result!);
    }

    [Fact]
    public void Each_batch_from_the_pool_gets_the_next_number_of_one_process_wide_counter()
    {
        // Cuts the batch_ prefix off the URI and reads the rest as a number. ToArray runs the
        // three requests here, in order.
        var numbers = Enumerable.Range(0, 3).Select(_ => int.Parse(AssetBatchLoader.GetFromPool([]).Uri["batch_".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        Assert.Equal([numbers[0], numbers[0] + 1, numbers[0] + 2], numbers);
    }

    [Fact]
    public void A_sync_batch_waits_for_a_shared_member_that_another_holder_loads_async()
    {
        // Starts the coin asynchronously first, so the batch meets a member that is already under
        // way in the other mode.
        var other = AssetLoaderPool.Get<AssetLoader>("base:coin").AsAsync().FluentStart();
        var batch = Start(LoadAssetMode.Sync, "ui:hello", "base:coin");
        // Starting the sync batch does not force the shared loader to finish, so even a sync batch
        // may need frames.
        Assert.False(other.IsDone);

        mSandbox.StepUntilDone(batch);
        Assert.True(batch.IsOk, batch.Error);
        Assert.IsType<Texture2D>(batch.Results[1]);
    }

    [Fact]
    public void Disposing_a_batch_puts_every_member_back()
    {
        var batch = Start(LoadAssetMode.Sync, "ui:frame", "ui:hello");
        var frame = AssetLoaderPool.Get<AssetLoader>("ui:frame");
        // Gives back the extra hold at once. The reference is kept only to look at the member
        // later, and the batch is its one remaining holder.
        AssetLoaderPool.Put(frame);

        AssetLoaderPool.Put(batch);
        // Putting the batch back only releases it; the cleanup performs the disposal, down to the
        // members and the ui bundle.
        AssetLoaderPool.CleanupAll();

        Assert.True(batch.IsDisposed && frame.IsDisposed);
        Assert.Null(batch.Result);
        Assert.Null(AssetBundle.FindLoaded("ui"));
    }
}
