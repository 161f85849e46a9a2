using System.Security.Cryptography;
using Quill.DevServer.ResourceServer;
using Quill.FileSystems;
using Quill.Http;
using Quill.Tests.Support;

namespace Quill.Tests.FileSystems.Update;

/// <summary>
/// A resource server in process over a published tree, and an empty store whose workers use a
/// fake clock (or the real one) and an HTTP transport of their own.
/// </summary>
sealed class UpdateRig : IAsyncDisposable
{
    public static readonly HttpLimits LIMITS = new() { ConnectTimeout = TimeSpan.FromSeconds(20), ReadTimeout = TimeSpan.FromSeconds(30) };

    readonly TempTree mTree;
    readonly HttpTransport mTransport;
    readonly List<Updater> mUpdaters = [];

    UpdateRig(TempTree tree, ResourceServerHost server, TimeProvider clock)
    {
        mTree = tree;
        Server = server;
        Clock = clock;
        Published = new PublishedTree(mTree.Combine("published"));
        mTransport = new HttpTransport(LIMITS, clock);
        Store = NewStore();
    }

    public ResourceServerHost Server { get; }

    public TimeProvider Clock { get; }

    /// <summary>The fake clock, for rigs made with one.</summary>
    public RecordingClock FakeClock => (RecordingClock)Clock;

    public PublishedTree Published { get; }

    public FileSystem Store { get; private set; }

    public static async Task<UpdateRig> StartAsync(TimeProvider? clock = null)
    {
        EmptyPackage.Ensure();
        var tree = new TempTree();
        var published = tree.Combine("published");
        Directory.CreateDirectory(published);
        var server = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = published, LogRequests = false });
        return new UpdateRig(tree, server, clock ?? new RecordingClock());
    }

    /// <summary>A fresh store object over the same root (new workers, as after a restart).</summary>
    public FileSystem NewStore()
    {
        var store = new TestStore(mTree.Combine("store"), mTree.Combine("cache"))
        {
            DownloadTransport = mTransport,
            DownloadClock = Clock,
        };
        Store = store;
        return store;
    }

    public Updater NewUpdater(params string[] indexNames)
    {
        var updater = new Updater(Store) { ResServer = Server.BaseUrl };
        mUpdaters.Add(updater);
        foreach (var name in indexNames)
        {
            updater.Add(name);
        }
        return updater;
    }

    public string ObjectPath(IndexEntry entry) => Store.Root + "/objects/" + entry.HashedPath;

    public string StagingRoot => mTree.Combine("cache");

    /// <summary>Every object file under the store root hashes to its name.</summary>
    public void AssertObjectsIntact() => new UpdateRigObjects(Store.Root).AssertIntact();

    public static async Task<Updater.Statement> WaitForAsync(Updater updater, params Updater.Statement[] states)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!states.Contains(updater.State))
        {
            Assert.True(DateTime.UtcNow < deadline, "updater stuck in " + updater.Dump());
            await Task.Delay(2);
        }
        return updater.State;
    }

    public static Task<Updater.Statement> WaitForEndAsync(Updater updater) =>
        WaitForAsync(updater, Updater.Statement.Success, Updater.Statement.Fail);

    public static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            await Task.Delay(2);
        }
    }

    /// <summary>Ends every run still going, so a failed test never keeps one of the two working slots.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var updater in mUpdaters.Where(u => u.State is not (Updater.Statement.Idle or Updater.Statement.Fail or Updater.Statement.Success)))
        {
            updater.Confirm();
            updater.Stop();
            await WaitForAsync(updater, Updater.Statement.Fail, Updater.Statement.Success, Updater.Statement.Idle);
        }
        mTransport.Dispose();
        await Server.DisposeAsync();
        mTree.Dispose();
    }
}
