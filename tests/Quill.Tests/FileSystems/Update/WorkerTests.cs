/*
 * Drives a store's Worker against a local resource server and checks what reaches the store, how
 * many requests were made and which waits ran. xUnit calls InitializeAsync before each test,
 * giving it a new rig and one published object that the helpers rely on. A typical test queues
 * faults for the object's URL, starts Run without awaiting it, moves the fake clock through the
 * expected waits and only then awaits the result. Awaiting Run earlier would block, because its
 * retry timers move only when the test advances the clock.
 */
using Quill.DevServer.ResourceServer;
using Quill.FileSystems;

namespace Quill.Tests.FileSystems.Update;

[Collection(UpdaterCollection.NAME)]
public sealed class WorkerTests : IAsyncLifetime
{
    static readonly byte[] mContent = PublishedTree.Content(1, 300_000);

    UpdateRig mRig = null!;
    IndexEntry mEntry = null!;

    public async Task InitializeAsync()
    {
        mRig = await UpdateRig.StartAsync();
        mEntry = mRig.Published.AddObject("a.lua", mContent);
    }

    public async Task DisposeAsync() => await mRig.DisposeAsync();

    string ObjectUrlPath => PublishedTree.ObjectUrlPath(mEntry);

    /// <summary>
    /// The store returns the same worker for the same path, so the server address set here also
    /// holds for a later GetWorker call on that path.
    /// </summary>
    Worker NewWorker()
    {
        var worker = mRig.Store.GetWorker("objects/" + mEntry.HashedPath);
        worker.ResServer = mRig.Server.BaseUrl;
        return worker;
    }

    /// <summary>Lets each retry wait of <paramref name="waits"/> seconds pass on the fake clock, in order.</summary>
    async Task PassRetryWaitsAsync(params int[] waits)
    {
        // The wait for the timer must come before the advance: a timer created after the clock has
        // moved would count from the new time and stay pending.
        foreach (var seconds in waits)
        {
            await mRig.FakeClock.WaitForTimerAsync(TimeSpan.FromSeconds(seconds));
            mRig.FakeClock.Advance(TimeSpan.FromSeconds(seconds));
        }
    }

    [Fact]
    public async Task A_file_already_in_the_store_completes_at_once_without_a_request()
    {
        // The object is written straight into the store, so Run has to find it by its path; a
        // total of zero requests shows that the server was not even asked whether the file is
        // current.
        mRig.Store.WriteObject(new MemoryStream(mContent));
        var path = await NewWorker().Run();
        Assert.Equal(mRig.ObjectPath(mEntry), path);
        Assert.Equal(0, mRig.Server.Requests.Total);
    }

    [Fact]
    public async Task Fetches_the_file_into_the_store_and_ends_with_its_counters()
    {
        var worker = NewWorker();
        var path = await worker.Run();
        Assert.Equal(mContent, File.ReadAllBytes(path));
        Assert.Equal(0, worker.Speed);
        Assert.Equal(mContent.Length, worker.DownloadedSize);
        Assert.Empty(Directory.EnumerateFiles(mRig.StagingRoot, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Three_404s_are_retried_after_one_two_and_three_seconds()
    {
        // Each queued fault is used up by one request. Requests one to three get a 404 and the
        // fourth finds no fault left, so it is served normally, which makes four requests and
        // three waits.
        mRig.Server.Faults.ForPath(ObjectUrlPath, Fault.WithStatus(404), Fault.WithStatus(404), Fault.WithStatus(404));
        var run = NewWorker().Run();
        await PassRetryWaitsAsync(1, 2, 3);
        Assert.Equal(mContent, File.ReadAllBytes(await run));
        Assert.Equal(4, mRig.Server.Requests.CountOf(ObjectUrlPath));
        Assert.Equal([1, 2, 3], RetryWaits());
    }

    [Fact]
    public async Task Four_404s_fail_the_transfer_and_leave_the_store_untouched()
    {
        // One more 404 than in the test above uses up the retries: the first try and the retries
        // after 1, 2 and 3 seconds all fail, and no fifth request follows.
        mRig.Server.Faults.ForPath(ObjectUrlPath, [.. Enumerable.Repeat(Fault.WithStatus(404), 4)]);
        var run = NewWorker().Run();
        await PassRetryWaitsAsync(1, 2, 3);
        var error = await Assert.ThrowsAsync<ApplicationException>(() => run);
        Assert.Equal("[Worker]下载失败：ProtocolError " + mRig.Server.BaseUrl + ObjectUrlPath, error.Message);
        Assert.False(File.Exists(mRig.ObjectPath(mEntry)));
        Assert.Equal(4, mRig.Server.Requests.CountOf(ObjectUrlPath));
    }

    [Fact]
    public async Task A_connection_that_keeps_timing_out_is_retried_with_growing_waits()
    {
        const int HANGS = 5;
        mRig.Server.Faults.ForPath(ObjectUrlPath, [.. Enumerable.Repeat(Fault.Hang, HANGS)]);
        var run = NewWorker().Run();
        // Five timeouts in a row still end in success, although four 404s are fatal, so timeouts
        // do not fall under that limit. In round 2, for example, the loop waits for the second
        // read timer and the second request, lets the read timeout expire, then passes a retry
        // wait of 2 seconds.
        for (var attempt = 1; attempt <= HANGS; attempt++)
        {
            await mRig.FakeClock.WaitForTimerAsync(UpdateRig.LIMITS.ReadTimeout, attempt);
            // The request must have reached the server before the clock moves, or the timeout
            // could fire on an attempt that has not yet used up its Hang fault.
            await UpdateRig.WaitUntilAsync(() => mRig.Server.Requests.CountOf(ObjectUrlPath) == attempt, "request " + attempt);
            mRig.FakeClock.Advance(UpdateRig.LIMITS.ReadTimeout);
            await PassRetryWaitsAsync(attempt);
        }
        Assert.Equal(mContent, File.ReadAllBytes(await run));
        Assert.Equal([1, 2, 3, 4, 5], RetryWaits());
    }

    [Fact]
    public async Task A_204_fails_at_once_without_retry()
    {
        mRig.Server.Faults.ForPath(ObjectUrlPath, Fault.WithStatus(204));
        var error = await Assert.ThrowsAsync<ApplicationException>(() => NewWorker().Run());
        Assert.Equal("[Worker]下载失败：NoContent " + mRig.Server.BaseUrl + ObjectUrlPath, error.Message);
        Assert.Equal(1, mRig.Server.Requests.CountOf(ObjectUrlPath));
        Assert.Empty(RetryWaits());
    }

    [Fact]
    public async Task Bodies_broken_four_times_fail_as_a_storage_failure_and_nothing_half_written_reaches_the_store()
    {
        // Cut-off bodies go through the same 1, 2, 3 second waits as 404s, but the final error
        // carries the storage prefix instead of the download one.
        mRig.Server.Faults.ForPath(ObjectUrlPath, Fault.Truncate, Fault.Truncate, Fault.Truncate, Fault.Truncate);
        var run = NewWorker().Run();
        await PassRetryWaitsAsync(1, 2, 3);
        var error = await Assert.ThrowsAsync<ApplicationException>(() => run);
        Assert.StartsWith("[Worker]落地失败：", error.Message);
        Assert.False(File.Exists(mRig.ObjectPath(mEntry)));
        Assert.Empty(Directory.EnumerateFiles(mRig.Store.Root, "*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(mRig.StagingRoot, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Staging_files_left_by_a_killed_process_are_swept_at_the_first_transfer()
    {
        var staging = mRig.StagingRoot + "/worker/bfs/objects/ab";
        Directory.CreateDirectory(staging);
        var stale = staging + "/cdef.0123.part";
        var fresh = staging + "/cdef.4567.part";
        var other = staging + "/notes.txt";
        // The three files separate the two conditions of the sweep: stale is old and ends in
        // .part, fresh has the ending but is new, and other is old without the ending. Only the
        // one that meets both may go.
        foreach (var path in new[] { stale, fresh, other })
        {
            File.WriteAllBytes(path, [1]);
        }
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

        Assert.Equal(mContent, File.ReadAllBytes(await NewWorker().Run()));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh), "a staging file written lately may be another process's transfer");
        Assert.True(File.Exists(other));
    }

    [Fact]
    public async Task Concurrent_callers_share_one_transfer()
    {
        var release = new TaskCompletionSource();
        mRig.Server.Faults.ForPath(ObjectUrlPath, Fault.Hold(release.Task));
        var worker = NewWorker();
        var first = worker.Run();
        // Waiting for the request makes sure the transfer is under way and held at the server, so
        // the next two calls have to join it. The third caller sets no ResServer, as it gets the
        // same worker.
        await UpdateRig.WaitUntilAsync(() => mRig.Server.Requests.CountOf(ObjectUrlPath) == 1, "the request");
        var second = worker.Run();
        var third = mRig.Store.GetWorker("objects/" + mEntry.HashedPath).Run();
        release.SetResult();
        var paths = await Task.WhenAll(first, second, third);
        Assert.All(paths, path => Assert.Equal(mRig.ObjectPath(mEntry), path));
        Assert.Equal(1, mRig.Server.Requests.CountOf(ObjectUrlPath));
    }

    [Fact]
    public void The_store_hands_out_one_worker_per_path()
    {
        var workers = new Worker[64];
        // Parallel calls race to create the worker for one path, and all 64 slots must hold the
        // same instance.
        Parallel.For(0, workers.Length, i => workers[i] = mRig.Store.GetWorker("objects/" + mEntry.HashedPath));
        Assert.Single(workers.Distinct());
        Assert.NotSame(workers[0], mRig.Store.GetWorker("indexes/" + mEntry.HashedPath));
    }

    /// <summary>
    /// The store root is a boundary for relative paths. "objects/../../outside" goes one level down
    /// and two up, ending beside the root; empty, rooted, backslash and drive-letter forms are
    /// refused as well. ThrowsAny also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("objects/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("objects\\..\\..\\outside")]
    [InlineData("C:/outside")]
    public void Paths_leaving_the_store_root_are_refused(string relativePath)
    {
        Assert.ThrowsAny<ArgumentException>(() => mRig.Store.GetWorker(relativePath));
    }

    /// <summary>
    /// Reads the retry waits from the clock's record by dropping the timers that match the read or
    /// connect timeout. Those two limits must therefore differ from every retry wait a test
    /// expects, or that wait would vanish from the list.
    /// </summary>
    int[] RetryWaits() =>
    [
        .. mRig.FakeClock.Waits.Where(w => w != UpdateRig.LIMITS.ReadTimeout && w != UpdateRig.LIMITS.ConnectTimeout).Select(w => (int)w.TotalSeconds),
    ];
}
