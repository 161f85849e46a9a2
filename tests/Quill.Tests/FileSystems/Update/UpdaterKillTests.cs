/*
 * Kills real child processes in the middle of an update and checks that the store survives. The
 * test first builds a template store holding v1 and times one complete update to v2. Each round
 * then copies the template, starts the v2 update, kills it after a random share of that time,
 * checks that v1 still mounts, and lets a second child finish the update. RunToEndAsync and the
 * rounds both launch through StartChild, which ties the cache directory to the store root. These
 * runs use real time, not a fake clock.
 */
using System.Diagnostics;
using Quill.DevServer.ResourceServer;
using Quill.FileSystems;
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.FileSystems.Update;

/// <summary>The updater in a child process ("quill-content update"), killed at random moments.</summary>
[Collection(UpdaterCollection.NAME)]
public sealed class UpdaterKillTests
{
    const int KILLS = 30;

    [Fact]
    public async Task A_killed_update_leaves_the_old_version_mountable_and_no_damaged_object()
    {
        EmptyPackage.Ensure();
        using var tree = new TempTree();
        var published = new PublishedTree(tree.Combine("published"));
        var oldContents = Enumerable.Range(0, 20).Select(i => PublishedTree.Content(i, 500 + i)).ToArray();
        // The sizes run from 1 byte upwards in steps of 211 and wrap at 60,000: i = 284 gives
        // 59,925 bytes and i = 285 gives 136. Seeds from 1000 keep the contents apart from those
        // of v1.
        var newContents = Enumerable.Range(0, 300).Select(i => PublishedTree.Content(1000 + i, 1 + i * 211 % 60_000)).ToArray();
        published.Publish("v1", oldContents);
        published.Publish("v2", newContents);
        await using var server = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = published.Root, LogRequests = false });

        var template = tree.Combine("template");
        Assert.Equal(0, await RunToEndAsync(tree, template, "v1", server.BaseUrl));
        var watch = Stopwatch.StartNew();
        Assert.Equal(0, await RunToEndAsync(tree, tree.Combine("timed"), "v2", server.BaseUrl));
        // This includes the start of the process, so some kills land before the child has done any
        // work.
        var fullRun = watch.Elapsed;

        // The fixed seed repeats the same fractions from run to run; the delays still vary with
        // the measured time.
        var random = new Random(30);
        var completed = 0;
        for (var kill = 0; kill < KILLS; kill++)
        {
            var root = tree.Combine("store" + kill);
            FileUtility.CopyDirectory(template, root, copySubDirectories: true, overwrite: false);
            using (var child = StartChild(tree, root, "v2", server.BaseUrl))
            {
                await Task.Delay(TimeSpan.FromTicks((long)(fullRun.Ticks * random.NextDouble())));
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                }
                await child.WaitForExitAsync();
                // Exit code 0 means that the child finished before the kill; the last assertion
                // needs at least one child that did not.
                completed += child.ExitCode == 0 ? 1 : 0;
            }

            // A new FileSystem object sees just what the killed child left on disk.
            var next = new FileSystem(root);
            next.Mount("v1", check: true);
            Assert.Equal(oldContents[7], next.ReadAllBytes("file7-v1"));
            new UpdateRigObjects(root).AssertIntact();
            Assert.Empty(Directory.EnumerateFiles(root, "*.tmp", SearchOption.AllDirectories));

            // The same root means the same cache directory, so this run must also cope with
            // staging files the killed child left behind.
            Assert.Equal(0, await RunToEndAsync(tree, root, "v2", server.BaseUrl));
            var updated = new FileSystem(root);
            updated.Mount("v2", check: true);
            Assert.Equal(newContents[123], updated.ReadAllBytes("file123-v2"));
            Directory.Delete(root, recursive: true);
        }
        Assert.True(completed < KILLS, "every child finished before its kill; no kill landed mid-update");
    }

    static async Task<int> RunToEndAsync(TempTree tree, string root, string index, string server)
    {
        using var child = StartChild(tree, root, index, server);
        // A child that hangs makes the wait throw after 60 seconds instead of blocking the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(limit.Token);
        return child.ExitCode;
    }

    static Process StartChild(TempTree tree, string root, string index, string server)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "quill-content.dll");
        // When the tests themselves run under dotnet, the child uses that same executable;
        // otherwise the name is looked up on the path.
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host, [tool, "update", "--store", root, "--index", index, "--server", server])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Named after the last part of the root, so store3 gets cache-store3: separate stores do
        // not mix their staging files, while a later run over the same root finds the earlier
        // ones.
        start.Environment["QUILL_CACHE_DIR"] = tree.Combine("cache-" + Path.GetFileName(root));
        start.Environment["QUILL_DATA_DIR"] = tree.Combine("data");
        var child = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        // The output is read and dropped. Both streams are redirected, so without a reader a full
        // pipe would block the child.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }
}
