/*
 * Repeats a 500-object update against a local resource server that injects random failures, each
 * time into a new store and cache. Whatever the outcome, the updater must end and leave only
 * whole, correctly named files. The transport, clock and server are shared by the runs, and a last
 * run without faults proves that the same setup can succeed.
 */
using System.Text.RegularExpressions;
using Quill.DevServer.ResourceServer;
using Quill.FileSystems;
using Quill.Http;
using Quill.Tests.Support;

namespace Quill.Tests.FileSystems.Update;

[Collection(UpdaterCollection.NAME)]
public sealed partial class FaultSoakTests
{
    const int RUNS = 50;
    const int OBJECTS = 500;

    /// <summary>
    /// An object path is a 40-digit lowercase hex SHA-1 split as 2 and 38 digits. Anything else
    /// outside indexes/, such as a staging file, fails the match.
    /// </summary>
    [GeneratedRegex("^(indexes/.+|objects/[0-9a-f]{2}/[0-9a-f]{38})$")]
    private static partial Regex StoreFile();

    [Fact]
    public async Task Updates_under_random_faults_end_and_never_leave_a_damaged_or_staging_file()
    {
        EmptyPackage.Ensure();
        using var tree = new TempTree();
        var published = new PublishedTree(tree.Combine("published"));
        // Sizes run from 64 to at most 6063 bytes: i = 200 gives 64 + 7400 % 6000 = 1464.
        var contents = Enumerable.Range(0, OBJECTS).Select(i => PublishedTree.Content(i, 64 + i * 37 % 6000)).ToArray();
        published.Publish("soak", contents);
        await using var server = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = published.Root, LogRequests = false });
        server.Faults.AtRandom(0.2, [Fault.WithStatus(500), Fault.Reset, Fault.Truncate, Fault.Slow(TimeSpan.FromMilliseconds(2))], seed: 20);
        using var transport = new HttpTransport(new HttpLimits { ConnectTimeout = TimeSpan.FromSeconds(5), ReadTimeout = TimeSpan.FromSeconds(5) });
        var clock = new CompressedClock();

        var outcomes = new List<Updater.Statement>();
        // The inclusive bound gives 51 runs: 0 to 49 with faults, and run 50 after they are
        // cleared.
        for (var run = 0; run <= RUNS; run++)
        {
            if (run == RUNS)
            {
                server.Faults.Clear();
            }
            var root = tree.Combine("store" + run);
            var store = new TestStore(root, tree.Combine("cache" + run)) { DownloadTransport = transport, DownloadClock = clock };
            var updater = new Updater(store) { ResServer = server.BaseUrl, Silent = true, Timeout = 600_000 };
            updater.Add("soak");
            updater.Start();
            var outcome = await UpdateRig.WaitForEndAsync(updater);
            outcomes.Add(outcome);

            var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToList();
            Assert.All(files, f => Assert.Matches(StoreFile(), f));
            new UpdateRigObjects(root).AssertIntact();
            if (outcome == Updater.Statement.Success)
            {
                // A complete store holds the 500 objects, the index stored as an object, and its
                // reference: 502 files.
                Assert.Equal(OBJECTS + 2, files.Count);
            }
            Directory.Delete(root, recursive: true);
        }
        Assert.Equal(Updater.Statement.Success, outcomes[^1]);
    }
}
