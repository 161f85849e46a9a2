/*
 * Runs updaters against an in-process resource server and compares three views of the download
 * phase: the requests the server counted, the statistics and log lines the updater gives, and the
 * files left on disk. xUnit builds a new instance per test, so InitializeAsync hands each test its
 * own rig with an empty store, and DisposeAsync ends the runs still going. A test publishes a
 * version, plans faults by URL path, starts an updater and then steers it by releasing held
 * requests or advancing the fake clock. Faults have to be in place before the requests they are
 * meant for go out.
 */
using Engine;
using Quill.DevServer.ResourceServer;
using Quill.FileSystems;
using Quill.Tests.Support;
using static Quill.FileSystems.Updater;

namespace Quill.Tests.FileSystems.Update;

/// <summary>The download phase: its bound on parallel transfers, its progress and its log.</summary>
[Collection(UpdaterCollection.NAME)]
public sealed class UpdaterDownloadTests : IAsyncLifetime
{
    UpdateRig mRig = null!;

    public async Task InitializeAsync() => mRig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await mRig.DisposeAsync();

    /// <summary>
    /// Object i is made from seed i with size + i bytes, so the objects of a version differ in
    /// content and length; three objects from 200,000 give a total of 600,003.
    /// </summary>
    IndexEntry[] PublishVersion(string name, int count, int size) =>
        mRig.Published.Publish(name, [.. Enumerable.Range(0, count).Select(i => PublishedTree.Content(i, size + i))]);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Never_more_requests_in_flight_than_MaxParallel(int maxParallel)
    {
        var entries = PublishVersion("v1", 8, 3000);
        // Each object gets a completion source of its own, so the test can let one request finish
        // at a time.
        var releases = entries.ToDictionary(e => PublishedTree.ObjectUrlPath(e), _ => new TaskCompletionSource());
        foreach (var (path, release) in releases)
        {
            mRig.Server.Faults.ForPath(path, Fault.Hold(release.Task));
        }
        var updater = mRig.NewUpdater("v1");
        updater.Silent = true;
        updater.MaxParallel = maxParallel;
        updater.Start();

        // A held request is in flight from its arrival until released; nothing else releases it.
        var released = 0;
        while (released < entries.Length)
        {
            // With a limit of 3 and 8 objects this is 3 while 0 to 5 are released, then 2, then 1,
            // because too few objects remain to fill the limit.
            var expected = Math.Min(maxParallel, entries.Length - released);
            // Released requests stay in the server's counts, so subtracting them leaves those in
            // flight. The wait accepts a surplus and leaves it to the exact comparison below to
            // fail on it.
            await UpdateRig.WaitUntilAsync(() => Arrived().Count - released >= expected, expected + " requests in flight");
            var arrived = Arrived();
            Assert.Equal(expected, arrived.Count - released);
            // The release must go to a request that has arrived and is still held: one that has
            // not arrived frees no slot, and a second SetResult on the same source would throw.
            releases[arrived.First(path => !releases[path].Task.IsCompleted)].SetResult();
            released++;
        }
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));

        List<string> Arrived() => [.. releases.Keys.Where(path => mRig.Server.Requests.CountOf(path) > 0)];
    }

    [Fact]
    public async Task Progress_never_goes_back_and_ends_at_the_total()
    {
        var entries = PublishVersion("v1", 3, 200_000);
        // The first attempt of one object breaks halfway; its retry starts again from byte 0.
        mRig.Server.Faults.ForPath(PublishedTree.ObjectUrlPath(entries[1]), Fault.Truncate);
        var updater = mRig.NewUpdater("v1");
        updater.Silent = true;
        updater.Start();

        var samples = new List<int>();
        // The one-second timer is the retry wait of the broken object. Once it is armed, the first
        // attempt is over and the sample below is taken before the retry can begin.
        await mRig.FakeClock.WaitForTimerAsync(TimeSpan.FromSeconds(1));
        samples.Add(updater.GetStatistics().DownloadedSize);
        mRig.FakeClock.Advance(TimeSpan.FromSeconds(1));
        while (!updater.IsDone)
        {
            samples.Add(updater.GetStatistics().DownloadedSize);
            await Task.Delay(1);
        }
        Assert.Equal(Statement.Success, updater.State);
        var done = updater.GetStatistics();
        // A last sample after the end puts the final value into the order check, however few
        // samples the loop took.
        samples.Add(done.DownloadedSize);

        // Half of the 200,001-byte object is 100,000 whole bytes, so the broken attempt can meet
        // this bound alone; the other two objects may add to it.
        Assert.True(samples[0] >= 100_000, "the broken attempt's bytes count until the retry passes them: " + samples[0]);
        // Sorting leaves the list unchanged just when no sample is lower than the one before it;
        // equal neighbours pass.
        Assert.Equal(samples.Order(), samples);
        Assert.Equal(done.TotalSize, done.DownloadedSize);
        Assert.Equal(entries.Sum(e => (int)e.Size), done.TotalSize);
    }

    [Fact]
    public async Task Objects_already_in_place_count_as_downloaded()
    {
        var entries = PublishVersion("v1", 4, 1000);
        var updater = mRig.NewUpdater("v1");
        updater.Start();
        // Silent is not set, so the run halts in Pending with its total known and no object
        // requested yet. That gives the test time to bring in one object by another route.
        await UpdateRig.WaitForAsync(updater, Statement.Pending);
        // Another store object over the same root (another process, say) brings one object meanwhile.
        var elsewhere = mRig.NewStore().GetWorker("objects/" + entries[2].HashedPath);
        elsewhere.ResServer = mRig.Server.BaseUrl;
        await elsewhere.Run();
        updater.Confirm();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));
        var done = updater.GetStatistics();
        // The first pair checks that downloaded equals total, the second that the total is the
        // full size of the version, so the object brought from elsewhere counts in both.
        Assert.Equal((done.TotalSize, done.TotalSize), (done.DownloadedSize, entries.Sum(e => (int)e.Size)));
    }

    [Fact]
    public async Task A_truncated_object_is_fetched_again_without_StrictMode_and_fails_a_checked_mount()
    {
        var entries = PublishVersion("v1", 3, 4000);
        var updater = mRig.NewUpdater("v1");
        updater.Silent = true;
        updater.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));

        var cut = mRig.ObjectPath(entries[1]);
        File.WriteAllBytes(cut, File.ReadAllBytes(cut)[..1000]);
        // The file is now 1000 bytes instead of 4001, and the checked mount reports that as a
        // missing file.
        Assert.Throws<FileNotFoundException>(() => mRig.NewStore().Mount("v1", check: true));

        // The file stays at 1000 bytes but now holds the start of another object, so its bytes are
        // no longer a prefix of the right content.
        File.WriteAllBytes(cut, File.ReadAllBytes(mRig.ObjectPath(entries[0])).Concat(new byte[10]).ToArray()[..1000]);
        var again = mRig.NewUpdater("v1");
        again.Silent = true;
        again.Start();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(again));
        // One request belongs to the first run and one to the second, which replaced the short
        // file although StrictMode was not set.
        Assert.Equal(2, mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(entries[1])));
        mRig.AssertObjectsIntact();
        mRig.NewStore().Mount("v1", check: true);
    }

    [Fact]
    public async Task Two_stores_over_one_root_updating_at_once_do_not_share_staging_files()
    {
        var entries = PublishVersion("v1", 6, 150_000);
        var release = new TaskCompletionSource();
        foreach (var entry in entries)
        {
            // Two holds are planned per path, one for each store's request of that object.
            mRig.Server.Faults.ForPath(PublishedTree.ObjectUrlPath(entry), Fault.Hold(release.Task), Fault.Hold(release.Task));
        }
        var first = mRig.NewUpdater("v1");
        // Replacing the rig's store gives the second updater workers of its own. On a shared store
        // the two would join one transfer per object, and the wait for two requests would time
        // out.
        mRig.NewStore();
        var second = mRig.NewUpdater("v1");
        first.Silent = second.Silent = true;
        // All six objects must be in flight at once. With the default of 5, seen in the log test
        // below, the sixth would not be requested while the others are held.
        first.MaxParallel = second.MaxParallel = entries.Length;
        first.Start();
        second.Start();
        await UpdateRig.WaitUntilAsync(() => entries.All(e => mRig.Server.Requests.CountOf(PublishedTree.ObjectUrlPath(e)) == 2), "both requests of every object");
        release.SetResult();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(first));
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(second));
        mRig.AssertObjectsIntact();
        Assert.Empty(Directory.EnumerateFiles(mRig.StagingRoot, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_run_logs_its_steps_in_order()
    {
        var entries = PublishVersion("v1", 2, 1000);
        using var capture = new ConsoleCapture();
        var updater = mRig.NewUpdater("v1");
        updater.Start();
        await UpdateRig.WaitForAsync(updater, Statement.Pending);
        updater.Confirm();
        Assert.Equal(Statement.Success, await UpdateRig.WaitForEndAsync(updater));

        // The size is the byte total divided by 1024 twice, to two decimals: 1000 + 1001 bytes
        // show as zero.
        string[] expected =
        [
            "[Updater_Task]任务启动，已下载索引=0 待下载索引=1",
            "[Updater_Task]所有清单文件已准备就绪",
            $"[Updater_Task]开始下载，共2个文件（{entries.Sum(e => e.Size) / 1024f / 1024f:F2}M） 并发=5",
            "[Updater_Task]所有文件已更新",
            "[Updater_Task]所有文件已校验，更新完成",
            "[Updater_Task]准备下一组updater 1",
            "[Updater_Task]准备下一组updater 2",
            "校验task是否失败",
        ];
        // This last line can appear after the state already reads Success, so the comparison has
        // to wait for it.
        await UpdateRig.WaitUntilAsync(() => capture.Messages(LogType.Log).Contains("校验task是否失败"), "the completion check");
        // Log lines outside the list are ignored, but an expected line that is missing, repeated
        // or out of order fails the comparison.
        Assert.Equal(expected, capture.Messages(LogType.Log).Where(line => expected.Contains(line)));

        var again = mRig.NewUpdater("absent");
        again.Silent = true;
        again.Start();
        // The missing index is tried again after waits of 1, 2 and 3 seconds. Each timer must be
        // armed before the clock moves, or the advance would pass no timer and the run would hang.
        for (var seconds = 1; seconds <= 3; seconds++)
        {
            await mRig.FakeClock.WaitForTimerAsync(TimeSpan.FromSeconds(seconds));
            mRig.FakeClock.Advance(TimeSpan.FromSeconds(seconds));
        }
        Assert.Equal(Statement.Fail, await UpdateRig.WaitForEndAsync(again));
        var errors = capture.Messages(LogType.Error).ToList();
        Assert.Contains(errors, line => line.StartsWith("[Updater_Task]下载索引清单异常：", StringComparison.Ordinal)
            && line.Contains("index 'absent' was not found", StringComparison.Ordinal));
        Assert.Contains("[Worker]下载失败：ProtocolError " + mRig.Server.BaseUrl + "/bfs/indexes/absent", errors);
    }
}
