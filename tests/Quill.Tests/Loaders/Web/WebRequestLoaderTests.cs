/*
 * Checks WebRequestLoader against a loopback server while the test itself steps the engine's
 * frames, so waits and queueing are measured in engine time. Tests start a WebRig, publish a path
 * or leave it missing, take a loader from AssetLoaderPool and step until the state they wait for
 * is reached. Retry timing comes from AttemptWatch, which is polled once per frame and turns
 * changes of the loader's current request into failure and start times. The other tests cover the
 * start queue, disposal during a transfer, local sources and URL building.
 */
using Engine;
using Quill.DevServer.ResourceServer;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders.Web;

[Collection(GlobalStateCollection.NAME)]
public sealed class WebRequestLoaderTests
{
    static readonly byte[] BODY = "hello from the server"u8.ToArray();

    /// <summary>Engine times at which each attempt ended in failure and the next one began.</summary>
    sealed class AttemptWatch(WebRequestLoader loader)
    {
        /// <summary>
        /// Request seen by the previous Look. It starts as null, so a loader still queued for its
        /// first attempt isn't mistaken for a failed one.
        /// </summary>
        Engine.Networking.WebRequest? mSeen;

        public List<double> Failed { get; } = [];

        /// <summary>
        /// The first entry belongs to the initial attempt, which follows no failure, so Waits skips
        /// it. Two failures f1, f2 and three starts s1, s2, s3 give the waits s2 - f1 and s3 - f2.
        /// </summary>
        public List<double> Started { get; } = [];

        public void Look()
        {
            var current = loader.WebRequest;
            if (ReferenceEquals(current, mSeen))
            {
                return;
            }
            // A request that has gone while the loader isn't done means a retry is pending. Once
            // the loader is done, a null request is only remembered, since no start will follow
            // it.
            if (current is null && !loader.IsDone)
            {
                Failed.Add(Time.ScaledTimeAsDouble);
            }
            else if (current is not null)
            {
                Started.Add(Time.ScaledTimeAsDouble);
            }
            mSeen = current;
        }

        /// <summary>From each failure to the start of the attempt after it.</summary>
        public double[] Waits => [.. Failed.Zip(Started.Skip(1), (failed, started) => started - failed)];
    }

    /// <summary>
    /// One fault is used up per request, so two faults with MaxRetry 3 stop at the third request,
    /// which gets a clean answer. A missing file fails each time and spends the whole allowance: 1
    /// + 2 = 3 requests.
    /// </summary>
    public static TheoryData<string, int, bool, int> Retries => new()
    {
        // faults queued for the path, MaxRetry, ends well, requests the server sees
        { "status:500,status:503", 3, true, 3 },
        { "reset", 1, true, 2 },
        { "truncate", 1, true, 2 },
        { "status:500", 0, false, 1 },
        { "missing", 2, false, 3 },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public async Task Failed_attempts_are_retried_after_growing_waits_until_MaxRetry_is_spent(string faults, int maxRetry, bool ok, int requests)
    {
        await using var rig = await WebRig.StartAsync();
        var path = "files/data.bin";
        if (faults == "missing")
        {
            path = "files/missing.bin";
        }
        else
        {
            rig.Serve(path, BODY);
            // Faults are keyed by the path with a leading slash, unlike Serve and Url, which add
            // the slash themselves.
            rig.Server.Faults.ForPath("/" + path, [.. faults.Split(',').Select(Fault.Parse)]);
        }

        var loader = AssetLoaderPool.Get<WebRequestLoader>(rig.Url(path)).SetMaxRetry(maxRetry).AsAsync().FluentStart();
        var watch = new AttemptWatch(loader);
        // Looking before the first step gives a request already begun by FluentStart its true
        // start time instead of that of the next frame.
        watch.Look();
        rig.Finish(loader, watch.Look);

        Assert.Equal(requests, rig.Requests(path));
        Assert.Equal(ok, loader.IsOk);
        var waits = watch.Waits;
        // Without this count the loop below would also pass on an empty array.
        Assert.Equal(requests - 1, waits.Length);
        // Wait i should last i + 1 seconds. With a frame of 0.02 the first must lie between 0.98
        // and 1.06, the second between 1.98 and 2.06.
        for (var i = 0; i < waits.Length; i++)
        {
            // The wait itself, then the queue hands the loader out within two frames; times are seen once per frame.
            Assert.InRange(waits[i], i + 1 - WebRig.FRAME, i + 1 + 3 * WebRig.FRAME);
        }
        // Retry warnings begin with 下载错误 and the final one with 下载失败, so the prefixes count them
        // apart.
        var retried = rig.Warnings("[WebRequestTextureLoader]下载错误，").ToList();
        Assert.Equal(requests - 1, retried.Count);
        if (ok)
        {
            Assert.Equal(BODY, loader.Bytes);
            Assert.Same(loader.WebRequest, loader.Result);
            return;
        }
        Assert.True(loader.IsSightlyError);
        Assert.Null(loader.Result);
        Assert.StartsWith("[WebRequestTextureLoader]下载失败 retry=" + maxRetry + " uri=" + loader.Uri + " error=",
            Assert.Single(rig.Warnings("[WebRequestTextureLoader]下载失败")));
        Assert.Contains(faults == "missing" ? "404" : "500", loader.Error);
        // A minor error is not logged again by the completion.
        Assert.DoesNotContain(rig.Console.Messages(LogType.Error), m => m.Contains(loader.Uri, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Loaders_started_together_begin_their_requests_on_consecutive_frames()
    {
        await using var rig = await WebRig.StartAsync();
        // ToList matters: a lazy query would take new loaders from the pool each time it is
        // enumerated.
        var loaders = Enumerable.Range(0, 3)
            .Select(i => AssetLoaderPool.Get<WebRequestLoader>(rig.Serve("queue/" + i + ".bin", BODY)).AsAsync())
            .ToList();
        var started = new int?[loaders.Count];
        void Look()
        {
            for (var i = 0; i < loaders.Count; i++)
            {
                // Keeps the first frame on which the request was seen; later calls leave it alone.
                started[i] ??= loaders[i].WebRequest is null ? null : Time.FrameCount;
            }
        }
        foreach (var loader in loaders)
        {
            loader.Start();
        }
        // Catches a request begun inside Start, which would otherwise be booked one frame late and
        // break the consecutive numbers.
        Look();
        rig.Host.StepUntil(() => loaders.All(l => l.IsDone), () => "three loaders", eachFrame: Look);

        Assert.All(loaders, l => Assert.Equal(BODY, l.Bytes));
        Assert.Equal([started[0], started[0] + 1, started[0] + 2], started);
    }

    [Fact]
    public async Task A_loader_disposed_while_its_request_runs_ignores_the_answer()
    {
        await using var rig = await WebRig.StartAsync();
        var release = new TaskCompletionSource();
        var url = rig.Serve("slow.bin", BODY);
        rig.Server.Faults.ForPath("/slow.bin", Fault.Hold(release.Task));
        var loader = AssetLoaderPool.Get<WebRequestLoader>(url).AsAsync();
        var calls = 0;
        loader.OnFinish(_ => calls++).FluentStart();
        // Disposal must hit a request in flight, so wait until the server has counted it; the held
        // fault keeps its answer back.
        rig.Host.StepUntil(() => rig.Requests("slow.bin") == 1, "the request to arrive");
        // Kept in a local because the loader drops its reference when disposed.
        var request = loader.WebRequest!;

        AssetLoaderPool.Put(loader);
        AssetLoaderPool.CleanupAll();
        // The answer is let go only after disposal, and the following frames give it time to reach
        // the callback if it were still connected.
        release.SetResult();
        rig.Host.Step(20);

        Assert.True(loader.IsDisposed);
        Assert.True(request.IsDisposed);
        Assert.Null(loader.WebRequest);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData("persistent")]
    [InlineData("package")]
    [InlineData("store")]
    public async Task Local_uris_are_read_from_the_persistent_directory_the_package_or_the_content_store(string where)
    {
        await using var rig = await WebRig.StartAsync();
        string uri;
        if (where == "persistent")
        {
            uri = "local/notes.txt";
            var path = Utilities.PathUtility.GetPersistentDataPath(uri);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, BODY);
        }
        else if (where == "store")
        {
            Quill.FileSystems.FileSystem.Default = Lua.ScriptStore.Create(("ui/notes.txt", "hello from the server"));
            uri = "fs://ui/notes.txt";
        }
        else
        {
            // Nothing is written under this name here, so the text "built-in" has to come from the
            // package.
            uri = "readme.txt";
        }
        var loader = AssetLoaderPool.Get<WebRequestLoader>(uri).AsAsync().FluentStart();
        rig.Finish(loader);

        Assert.True(loader.IsOk, loader.Error);
        Assert.Equal(where == "package" ? "built-in"u8.ToArray() : BODY, loader.Bytes);
        // No request at the server proves that the bytes were read locally.
        Assert.Equal(0, rig.Server.Requests.Total);
    }

    [Fact]
    public async Task A_uri_starting_with_https_is_used_unchanged()
    {
        await using var rig = await WebRig.StartAsync();
        // The loader is never started; only the URL it would use is examined.
        var loader = AssetLoaderPool.Get<WebRequestLoader>("https://127.0.0.1:1/a.png");
        Assert.Equal("https://127.0.0.1:1/a.png", loader.GetUrl());
    }
}
