/*
 * Checks that raw bytes are found in the persistent directory, the built-in content or the store,
 * and which source wins when two have the same path. Tests go through Load, which starts a pooled
 * loader and steps the host until it is done. Sync and async mode differ for a file that is found
 * nowhere, and the last test covers the web loader used underneath.
 */
using System.Text;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders;

[Collection(GlobalStateCollection.NAME)]
public sealed class BinaryLoaderTests : IDisposable
{
    readonly LoaderSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    BinaryLoader Load(string uri, LoadAssetMode mode)
    {
        var loader = AssetLoaderPool.Get<BinaryLoader>(uri).SetMode(mode).FluentStart();
        // A sync loader must be done before any frame runs, so the stepping below matters only in
        // async mode.
        Assert.Equal(mode == LoadAssetMode.Sync, loader.IsDone);
        // Missing files are retried by the web loader after waits of game time.
        mSandbox.Host.StepUntil(() => loader.IsDone, () => uri, eachFrame: () => mSandbox.Host.Step(1, 0.5f));
        return loader;
    }

    public static TheoryData<string, LoadAssetMode, string> Sources
    {
        get
        {
            var data = new TheoryData<string, LoadAssetMode, string>();
            foreach (var mode in new[] { LoadAssetMode.Sync, LoadAssetMode.Async })
            {
                data.Add("readme.txt", mode, "built-in");
                data.Add("notes/local.txt", mode, "local");
                data.Add("fs://data/rules.txt", mode, "rules");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_bytes_come_from_the_persistent_directory_the_built_in_content_or_the_store(string uri, LoadAssetMode mode, string expected)
    {
        // Written before the load in each case, though only notes/local.txt reads it.
        BundleStore.PutDebugFile("notes/local.txt", Encoding.UTF8.GetBytes("local"));

        var loader = Load(uri, mode);

        Assert.True(loader.IsOk, loader.Error);
        Assert.Equal(expected, Encoding.UTF8.GetString(loader.Bytes!));
        Assert.Equal(1f, loader.Progress);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public void A_persistent_file_wins_over_the_built_in_one_of_the_same_path(LoadAssetMode mode)
    {
        BundleStore.PutDebugFile("readme.txt", Encoding.UTF8.GetBytes("updated"));

        Assert.Equal("updated", Encoding.UTF8.GetString(Load("readme.txt", mode).Bytes!));
    }

    [Fact]
    public void A_file_found_nowhere_gives_null_bytes_in_sync_mode_and_the_web_loaders_error_in_async_mode()
    {
        var sync = Load("nowhere.bin", LoadAssetMode.Sync);
        // A sync miss counts as ok, so only the null Bytes show that no file was found.
        Assert.True(sync.IsOk);
        Assert.Null(sync.Bytes);

        // Create is needed here: Get would return the finished sync loader of the same uri, and
        // starting that would not load again.
        var async = AssetLoaderPool.Create(typeof(BinaryLoader), "nowhere.bin");
        async.Mode = LoadAssetMode.Async;
        async.Start();
        mSandbox.Host.StepUntil(() => async.IsDone, () => "nowhere.bin", eachFrame: () => mSandbox.Host.Step(1, 0.5f));
        Assert.NotNull(async.Error);
        Assert.Null(async.Result);
    }

    [Fact]
    public void The_web_loader_is_put_back_once_the_bytes_are_in()
    {
        var loader = Load("readme.txt", LoadAssetMode.Async);

        AssetLoaderPool.CleanupAll();
        // A released web loader is disposed by the cleanup, so this Get makes a new one that is
        // not started. Had the binary loader kept its reference, the old started one would come
        // back.
        Assert.False(AssetLoaderPool.Get<WebRequestLoader>("readme.txt").IsStarted);
        // The bytes outlive the web loader that fetched them.
        Assert.Equal("built-in", Encoding.UTF8.GetString(loader.Bytes!));
    }
}
