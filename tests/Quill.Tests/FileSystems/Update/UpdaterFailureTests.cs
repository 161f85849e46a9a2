/*
 * Drives updates into failure, by a bad server, a stop or a full disk, and checks the outcome in
 * the same way: the state, the sentence in Error, and a disk without damaged objects or leftover
 * staging files. Each test has a rig of its own from InitializeAsync. Retry waits run on the rig's
 * fake clock, so a test that expects retries calls PassRetryWaitsAsync after Start and only then
 * waits for the end. The stop test also starts the same updater again and expects it to recover.
 */
using System.Net;
using System.Net.Sockets;
using Quill.DevServer.ResourceServer;
using Quill.FileSystems;
using Quill.Tests.Support;
using static Quill.FileSystems.Updater;

namespace Quill.Tests.FileSystems.Update;

/// <summary>A failed update says why in one sentence, and leaves neither damaged objects nor staging files.</summary>
[Collection(UpdaterCollection.NAME)]
public sealed class UpdaterFailureTests : IAsyncLifetime
{
    UpdateRig mRig = null!;

    public async Task InitializeAsync() => mRig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await mRig.DisposeAsync();

    /// <summary>
    /// These strings are the keys of the switch in the test below. A name without a case there
    /// falls through to the default branch, which sets up the index timeout.
    /// </summary>
    public static TheoryData<string> Causes => ["missing index", "unreachable server", "missing objects", "damaged objects", "index timeout"];

    [Theory]
    [MemberData(nameof(Causes))]
    public async Task A_failed_run_names_its_cause(string cause)
    {
        var entries = mRig.Published.Publish("v1", [.. Enumerable.Range(0, 4).Select(i => PublishedTree.Content(i, 2000 + i))]);
        var updater = mRig.NewUpdater(cause == "missing index" ? "absent" : "v1");
        updater.Silent = true;
        string expected;
        switch (cause)
        {
            case "missing index":
                expected = "index 'absent' was not found on the resource server " + mRig.Server.BaseUrl;
                break;
            case "unreachable server":
                // Nothing listens on this port, so connecting fails; the address replaces the one
                // NewUpdater set.
                updater.ResServer = "http://127.0.0.1:" + ClosedPort();
                expected = "the resource server " + updater.ResServer + " could not be reached";
                break;
            case "missing objects":
                // The index still lists all four objects, so the run gets past the index phase and
                // fails on the two files that are gone.
                File.Delete(Path.Combine(mRig.Published.Root, "bfs/objects", entries[1].HashedPath));
                File.Delete(Path.Combine(mRig.Published.Root, "bfs/objects", entries[3].HashedPath));
                expected = "2 of 4 objects were not found on the resource server " + mRig.Server.BaseUrl;
                break;
            case "damaged objects":
                foreach (var entry in entries.Take(3))
                {
                    // The replacement has the listed length but other bytes, so comparing lengths
                    // cannot reveal it; the hash has to.
                    File.WriteAllBytes(Path.Combine(mRig.Published.Root, "bfs/objects", entry.HashedPath), PublishedTree.Content(77, (int)entry.Size));
                }
                expected = "verification failed for 3 objects";
                break;
            default:
                // The index request gets no answer, so the run's own timeout has to end it.
                mRig.Server.Faults.ForPath("/bfs/indexes/v1", Fault.Hang);
                updater.Timeout = 1500;
                expected = "the index files were not ready within 1500 ms";
                break;
        }

        updater.Start();
        if (cause == "index timeout")
        {
            // The updater's timeout is advanced here because PassRetryWaitsAsync leaves timers of
            // that length alone.
            await mRig.FakeClock.WaitForTimerAsync(TimeSpan.FromMilliseconds(1500));
            mRig.FakeClock.Advance(TimeSpan.FromMilliseconds(1500));
        }
        await PassRetryWaitsAsync(updater);
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForEndAsync(updater));
        Assert.Equal(expected, updater.Error);
        mRig.AssertObjectsIntact();
        Assert.Empty(Directory.EnumerateFiles(mRig.StagingRoot, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_stop_during_the_download_fails_as_stopped_while_transfers_under_way_run_to_their_end()
    {
        var entries = mRig.Published.Publish("v1", [.. Enumerable.Range(0, 3).Select(i => PublishedTree.Content(i, 5000))]);
        var release = new TaskCompletionSource();
        foreach (var entry in entries)
        {
            // Held object requests keep the run in Download for as long as the test needs, so the
            // stop surely lands there.
            mRig.Server.Faults.ForPath(PublishedTree.ObjectUrlPath(entry), Fault.Hold(release.Task));
        }
        var updater = mRig.NewUpdater("v1");
        updater.Silent = true;
        updater.Start();
        await UpdateRig.WaitUntilAsync(() => entries.All(e => mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(e)) == 1), "the object requests");
        Assert.Equal(Statement.Download, updater.State);

        updater.Stop();
        // Fail is reached while the transfers are still held, so a stop does not wait for them.
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForAsync(updater, Statement.Fail));
        Assert.Equal("the update was stopped", updater.Error);
        release.SetResult();
        // The transfers outlive the stopped run and still put their objects in place.
        await UpdateRig.WaitUntilAsync(() => entries.All(e => File.Exists(mRig.ObjectPath(e))), "the held transfers");

        updater.Start();
        // This waits for Success by name: right after Start the state may still show the earlier
        // Fail, at which WaitForEndAsync would return.
        Assert.Equal(Statement.Success, await UpdateRig.WaitForAsync(updater, Statement.Success));
        Assert.Null(updater.Error);
        // A count of 1 after two runs shows that the second found the objects in place and
        // requested none again.
        Assert.All(entries, e => Assert.Equal(1, mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(e))));
        mRig.AssertObjectsIntact();
    }

    [SmallDiskFact]
    public async Task A_full_disk_reads_as_a_full_disk_and_leaves_no_damaged_object()
    {
        // The store on a disk of its own: staging files in the cache are on another file system.
        using var disk = SmallDisk.Mount(mRig.Store.Root, 768);
        // A new store object over the same root works on the disk just mounted there. The small
        // version needs 110,000 bytes and must fit; the large one needs 1,200,000 and must not.
        mRig.NewStore();
        mRig.Published.Publish("small", PublishedTree.Content(1, 50_000), PublishedTree.Content(2, 60_000));
        mRig.Published.Publish("large", [.. Enumerable.Range(0, 4).Select(i => PublishedTree.Content(10 + i, 300_000))]);

        var first = mRig.NewUpdater("small");
        first.Silent = true;
        first.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(first));

        var second = mRig.NewUpdater("large");
        second.Silent = true;
        second.Start();
        await PassRetryWaitsAsync(second);
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForEndAsync(second));
        // Only both ends of the sentence are compared; how many of the four objects failed to fit
        // is left open.
        Assert.StartsWith("the disk is full: ", second.Error);
        Assert.EndsWith(" of 4 objects could not be stored in " + mRig.Store.Root, second.Error);

        mRig.AssertObjectsIntact();
        Assert.Empty(Directory.EnumerateFiles(mRig.StagingRoot, "*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(mRig.Store.Root, "*.tmp", SearchOption.AllDirectories));
        var reader = mRig.NewStore();
        // The version installed before the disk filled up must still pass a checked mount and read
        // back unchanged.
        reader.Mount("small", check: true);
        Assert.Equal(PublishedTree.Content(2, 60_000), reader.ReadAllBytes("file1-small"));
    }

    /// <summary>Lets every retry wait the run arms pass on the fake clock, until the run ends.</summary>
    async Task PassRetryWaitsAsync(Updater updater)
    {
        // Counts the retry waits already advanced and so indexes the next one. This relies on
        // Waits keeping earlier waits in the order they were armed: for 30 s, 1 s, 2 s the
        // filtered list is 1 s, 2 s, and the clock moves by 1 s and then 2 s.
        var passed = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Reaching the deadline ends the loop without an error; the caller's WaitForEndAsync then
        // reports a run that is stuck.
        while (!updater.IsDone && DateTime.UtcNow < deadline)
        {
            // Waits as long as the read, connect or updater timeout are left out, since advancing
            // by them would time out work that is still going. A retry wait of the same length
            // would be skipped too.
            var retries = mRig.FakeClock.Waits.Where(w => w != UpdateRig.LIMITS.ReadTimeout && w != UpdateRig.LIMITS.ConnectTimeout
                && w != TimeSpan.FromMilliseconds(updater.Timeout)).ToList();
            if (retries.Count > passed)
            {
                mRig.FakeClock.Advance(retries[passed++]);
            }
            else
            {
                await Task.Delay(2);
            }
        }
    }

    static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The listener closes on return, after the port
        // is read, so nothing listens there when the updater connects.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
