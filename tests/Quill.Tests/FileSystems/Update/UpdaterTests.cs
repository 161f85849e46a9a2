/*
 * Follows the updater through its states: idle, queued, fetching indexes, pending confirmation,
 * downloading, checking, and success or failure. Each test publishes versions into its own rig,
 * creates updaters on the rig's current store and waits on their state, using held requests or the
 * fake clock to stop a run at a known point. An updater without Silent halts in Pending until
 * Confirm, which the queue tests use to keep working slots occupied. Updaters from one store share
 * its workers, so tests that need fresh ones call NewStore first.
 */
using Quill.DevServer.ResourceServer;
using Quill.FileSystems;
using static Quill.FileSystems.Updater;

namespace Quill.Tests.FileSystems.Update;

/// <summary>
/// The queue tests count on both process-wide working slots being free when they begin, so this
/// class has to stay in the collection with the other updater tests.
/// </summary>
[Collection(UpdaterCollection.NAME)]
public sealed class UpdaterTests : IAsyncLifetime
{
    UpdateRig mRig = null!;

    public async Task InitializeAsync() => mRig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await mRig.DisposeAsync();

    /// <summary>
    /// Object i has 1000 + 97 * i bytes, so object 3 has 1291; a test that reads a file back
    /// repeats this formula.
    /// </summary>
    IndexEntry[] PublishVersion(string name, int count, int seed = 0) =>
        mRig.Published.Publish(name, [.. Enumerable.Range(0, count).Select(i => PublishedTree.Content(seed + i, 1000 + 97 * i))]);

    /// <summary>Polls the state as fast as it can until the run ends; the states seen, in order, without repeats.</summary>
    static async Task<List<Statement>> WatchAsync(Updater updater)
    {
        // Filled on a pool thread and read after that task is awaited, so the list needs no lock.
        var seen = new List<Statement>();
        await Task.Run(() =>
        {
            // At the deadline the watch returns what it has seen without failing, so callers
            // assert the final state themselves.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                var state = updater.State;
                if (seen.Count == 0 || seen[^1] != state)
                {
                    seen.Add(state);
                }
                if (updater.IsDone)
                {
                    return;
                }
                // A short spin instead of a delay, because a state may last far less than a timer
                // tick.
                Thread.SpinWait(20);
            }
        });
        return seen;
    }

    [Fact]
    public async Task A_full_update_waits_for_confirmation_and_leaves_a_mountable_version()
    {
        var entries = PublishVersion("v1", 12);
        var updater = mRig.NewUpdater("v1");
        updater.Start();
        // Waiting for Fail as well makes a broken run show up at once instead of after the
        // 30-second limit.
        Assert.Equal(Statement.Pending, await UpdateRig.WaitForAsync(updater, Statement.Pending, Statement.Fail));
        // The total is known before confirmation, from the index alone.
        Assert.Equal(entries.Sum(e => (int)e.Size), updater.GetStatistics().TotalSize);
        updater.Confirm();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));
        Assert.True(updater.IsDone);

        mRig.Store.Mount("v1", check: true);
        Assert.Equal(PublishedTree.Content(3, 1000 + 97 * 3), mRig.Store.ReadAllBytes("file3-v1"));
        mRig.AssertObjectsIntact();
        Assert.Empty(Directory.EnumerateFiles(mRig.StagingRoot, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The second updater is not Silent, so anything missing would halt it in Pending; reaching
    /// Success shows that nothing was.
    /// </summary>
    [Fact]
    public async Task Nothing_missing_goes_fetch_check_success_without_confirmation()
    {
        PublishVersion("v1", 4);
        var first = mRig.NewUpdater("v1");
        first.Silent = true;
        first.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(first));
        var requests = mRig.Server.Requests.Total;

        var second = mRig.NewUpdater("v1");
        // The watch begins before Start so that it can catch the first states. It does not return
        // early, since an idle updater is not done.
        var watching = WatchAsync(second);
        second.Start();
        var seen = await watching;
        Assert.Equal(Statement.Success, second.State);
        Assert.DoesNotContain(Statement.Pending, seen);
        Assert.DoesNotContain(Statement.Download, seen);
        // A subset, not an exact sequence, because polling can miss a state that passes quickly.
        Assert.Subset(new HashSet<Statement> { Statement.Idle, Statement.Fetch, Statement.Check, Statement.Success }, new HashSet<Statement>(seen));
        // The total covers index requests too, so the second run did not ask the server for the
        // index either.
        Assert.Equal(requests, mRig.Server.Requests.Total);
    }

    [Fact]
    public async Task A_name_added_twice_and_an_object_listed_twice_are_fetched_once()
    {
        var shared = PublishedTree.Content(99, 5000);
        // Equal contents have equal hashes, so both entries lead to one object and one URL path,
        // although their names differ.
        var a = mRig.Published.AddObject("shared-a", shared);
        var b = mRig.Published.AddObject("shared-b", shared);
        mRig.Published.PublishIndex("one", [a, mRig.Published.AddObject("only-one", PublishedTree.Content(1, 10))]);
        mRig.Published.PublishIndex("two", [b, mRig.Published.AddObject("only-two", PublishedTree.Content(2, 10))]);
        var updater = mRig.NewUpdater("one", "two", "one");
        updater.Silent = true;
        updater.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));
        Assert.Equal(1, mRig.Server.Requests.CountOf("/bfs/indexes/one"));
        Assert.Equal(1, mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(a)));
        // The shared object counts once: 5000 + 10 + 10 = 5020, not 10,020.
        Assert.Equal(5000 + 10 + 10, updater.GetStatistics().TotalSize);
    }

    [Fact]
    public async Task A_third_updater_queues_and_starts_when_one_finishes()
    {
        // The first two updaters stay in Pending, where they still hold both working slots. The
        // third is Silent, so it runs through unaided once it gets a slot.
        PublishVersion("v1", 2);
        var first = mRig.NewUpdater("v1");
        var second = mRig.NewUpdater("v1");
        var third = mRig.NewUpdater("v1");
        third.Silent = true;
        try
        {
            first.Start();
            second.Start();
            await UpdateRig.WaitForAsync(first, Statement.Pending);
            await UpdateRig.WaitForAsync(second, Statement.Pending);
            third.Start();
            // The state is Queued as soon as Start returns, so no wait is needed; a further Start
            // while queued throws.
            Assert.Equal(Statement.Queued, third.State);
            Assert.Throws<InvalidOperationException>(third.Start);

            first.Confirm();
            Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(first));
            Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(third));
            // The second updater has not moved, so the third must have taken the slot the first
            // gave up.
            Assert.Equal(Statement.Pending, second.State);
        }
        finally
        {
            // Runs even when an assertion above fails, so the second updater does not keep its
            // slot.
            second.Confirm();
            await UpdateRig.WaitForEndAsync(second);
        }
    }

    [Fact]
    public async Task A_queued_updater_stopped_and_started_again_still_takes_its_turn()
    {
        PublishVersion("v1", 2);
        var first = mRig.NewUpdater("v1");
        var second = mRig.NewUpdater("v1");
        var queued = mRig.NewUpdater("v1");
        queued.Silent = true;
        first.Start();
        second.Start();
        await UpdateRig.WaitForAsync(first, Statement.Pending);
        await UpdateRig.WaitForAsync(second, Statement.Pending);
        queued.Start();
        // Stopping a queued updater marks it QueuedStop, and starting it again turns it to Idle,
        // yet it keeps its turn: it later reaches Success without another Start.
        queued.Stop();
        Assert.Equal(Statement.QueuedStop, queued.State);
        queued.Start();
        Assert.Equal(Statement.Idle, queued.State);
        first.Confirm();
        second.Confirm();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(queued));
    }

    [Fact]
    public async Task Statistics_report_no_ETA_outside_the_download_and_minus_one_while_nothing_flows()
    {
        var entries = PublishVersion("v1", 3);
        var release = new TaskCompletionSource();
        foreach (var entry in entries)
        {
            // Holding each object keeps the download phase open with no bytes flowing, which is
            // the case that reports -1.
            mRig.Server.Faults.ForPath(PublishedTree.ObjectUrlPath(entry), Fault.Hold(release.Task));
        }
        var updater = mRig.NewUpdater("v1");
        Assert.Equal(new Statistics(0, 0, 0, 0), updater.GetStatistics());
        Assert.Equal("State:Idle MainTask:null STA:0K/S 0/0 ETA:0", updater.Dump());

        updater.Start();
        await UpdateRig.WaitForAsync(updater, Statement.Pending);
        var total = entries.Sum(e => (int)e.Size);
        var pending = updater.GetStatistics();
        // In Pending the size is known but nothing is transferring, so both speed and remaining
        // time are 0, not -1.
        Assert.Equal((0, total, 0), (pending.Speed, pending.TotalSize, pending.EstimatedRemainTime));

        updater.Confirm();
        await UpdateRig.WaitForAsync(updater, Statement.Download);
        // Download can show before the requests are out; once all three have arrived and are held,
        // the figures stand still.
        await UpdateRig.WaitUntilAsync(() => entries.All(e => mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(e)) == 1), "object requests");
        var downloading = updater.GetStatistics();
        Assert.Equal(-1, downloading.EstimatedRemainTime);
        // The downloaded size is taken from the statistics themselves, so the test fixes the
        // format but not that number.
        Assert.Equal("0K/S " + downloading.DownloadedSize + "/" + total + " ETA:-1", downloading.ToString());

        release.SetResult();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));
        var done = updater.GetStatistics();
        Assert.Equal((total, total), (done.DownloadedSize, done.TotalSize));
        Assert.Equal(0, done.EstimatedRemainTime);
        Assert.Equal(0, done.Speed);
        Assert.StartsWith("State:Success MainTask:", updater.Dump());
    }

    [Fact]
    public async Task StrictMode_replaces_an_altered_object()
    {
        var entries = PublishVersion("v1", 5);
        var first = mRig.NewUpdater("v1");
        first.Silent = true;
        first.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(first));

        // A new store object gives the strict run workers that have fetched nothing yet.
        mRig.NewStore();
        var altered = mRig.ObjectPath(entries[2]);
        // The length is kept and the bytes changed, so only hashing the file can show the damage.
        File.WriteAllBytes(altered, PublishedTree.Content(1234, (int)entries[2].Size));
        var strict = mRig.NewUpdater("v1");
        strict.Silent = true;
        strict.StrictMode = true;
        strict.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(strict));
        Assert.Equal(2, mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(entries[2])));
        // The untouched object still has its single request: StrictMode fetches again what fails
        // the check, not the whole version.
        Assert.Equal(1, mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(entries[1])));
        mRig.AssertObjectsIntact();
    }

    [Fact]
    public async Task An_object_deleted_after_its_worker_finished_fails_once_then_is_fetched_again()
    {
        var entries = PublishVersion("v1", 2);
        var updater = mRig.NewUpdater("v1");
        updater.Silent = true;
        updater.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));

        // Right after Start the previous outcome still shows, so each wait names the outcome that must follow.
        File.Delete(mRig.ObjectPath(entries[0]));
        // The store object is the same, so the object's worker has already finished. This run
        // therefore fails on the missing file, and the next one fetches it again.
        updater.Start();
        await UpdateRig.WaitForAsync(updater, Statement.Fail);
        updater.Start();
        await UpdateRig.WaitForAsync(updater, Statement.Success);
        Assert.True(File.Exists(mRig.ObjectPath(entries[0])));
    }

    [Fact]
    public async Task Two_updaters_asking_for_the_same_object_share_one_transfer()
    {
        var entries = PublishVersion("v1", 1);
        var release = new TaskCompletionSource();
        var objectPath = PublishedTree.ObjectUrlPath(entries[0]);
        // One hold is enough, as one request is expected for the two updaters together.
        mRig.Server.Faults.ForPath(objectPath, Fault.Hold(release.Task));
        var first = mRig.NewUpdater("v1");
        var second = mRig.NewUpdater("v1");
        first.Silent = second.Silent = true;
        first.Start();
        // The transfer must be under way before the second updater starts, or the test would not
        // show it joining one.
        await UpdateRig.WaitUntilAsync(() => mRig.Server.Requests.CountOf(objectPath) == 1, "the object request");
        second.Start();
        // The second updater reaches Download while the request is still held, so both depend on
        // the same release.
        await UpdateRig.WaitForAsync(second, Statement.Download);
        release.SetResult();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(first));
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(second));
        Assert.Equal(1, mRig.Server.Requests.CountOf(objectPath));
    }

    [Fact]
    public async Task A_failed_object_download_fails_the_check()
    {
        var entries = PublishVersion("v1", 3);
        // Status 204 counts as success in HTTP but carries no body, so the run has to notice the
        // absent object itself. The fake clock is not advanced here, so the run must end without a
        // retry wait.
        mRig.Server.Faults.ForPath(PublishedTree.ObjectUrlPath(entries[1]), Fault.WithStatus(204));
        var updater = mRig.NewUpdater("v1");
        updater.Silent = true;
        updater.Start();
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForEndAsync(updater));
        Assert.False(File.Exists(mRig.ObjectPath(entries[1])));
    }

    [Fact]
    public async Task A_missing_index_fails_the_run()
    {
        var updater = mRig.NewUpdater("absent");
        updater.Silent = true;
        updater.Start();
        // Passes the three retry waits, 6 seconds in all on the fake clock, waiting for each timer
        // before advancing so that none is missed.
        for (var seconds = 1; seconds <= 3; seconds++)
        {
            await mRig.FakeClock.WaitForTimerAsync(TimeSpan.FromSeconds(seconds));
            mRig.FakeClock.Advance(TimeSpan.FromSeconds(seconds));
        }
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForEndAsync(updater));
    }

    [Fact]
    public async Task Indexes_not_ready_in_time_fail_the_run()
    {
        PublishVersion("v1", 1);
        mRig.Server.Faults.ForPath("/bfs/indexes/v1", Fault.Hang);
        var updater = mRig.NewUpdater("v1");
        // In milliseconds. The clock is advanced by exactly this much below, so the two values
        // must stay equal.
        updater.Timeout = 1500;
        updater.Start();
        await mRig.FakeClock.WaitForTimerAsync(TimeSpan.FromMilliseconds(1500));
        mRig.FakeClock.Advance(TimeSpan.FromMilliseconds(1500));
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForEndAsync(updater));
    }

    [Fact]
    public async Task A_stop_while_pending_ends_the_run_in_fail()
    {
        PublishVersion("v1", 2);
        var updater = mRig.NewUpdater("v1");
        updater.Start();
        await UpdateRig.WaitForAsync(updater, Statement.Pending);
        // A run in Pending is still active, so a second Start throws instead of restarting it.
        Assert.Throws<InvalidOperationException>(updater.Start);
        updater.Stop();
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForEndAsync(updater));

        // With Silent set, the same updater can run to its end without a Confirm. The wait below
        // names Success because the old Fail may still show.
        updater.Silent = true;
        updater.Start();
        await UpdateRig.WaitForAsync(updater, Statement.Success);
    }

    [Fact]
    public void Stop_before_the_first_start_leaves_it_idle()
    {
        // Nothing is published and no run is started, so Stop has nothing to end; Idle does not
        // count as done.
        var updater = mRig.NewUpdater("v1");
        updater.Stop();
        Assert.Equal(Statement.Idle, updater.State);
        Assert.False(updater.IsDone);
    }
}
