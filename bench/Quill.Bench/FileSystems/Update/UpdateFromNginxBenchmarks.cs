/*
 * Publishes a generated store under a temporary directory, serves it with nginx, and fetches it
 * with curl or the updater. Setup publishes first, because the object URLs it returns become
 * curl's config file. ClearOutputs then empties both destinations before each iteration, so
 * neither client finds files from an earlier run. The curl benchmarks and the updater all throw on
 * failure, which keeps an incomplete transfer from being reported as a fast one.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quill.FileSystems;
using Quill.Logging;
using Quill.DevServer.Nginx;
using Quill.Utilities;

namespace Quill.Bench.Updater;

/// <summary>
/// A full update of 2,000 objects (1 KiB to 1 MiB, about 200 MiB) from nginx on loopback with
/// MaxParallel 5, against curl fetching the same URLs five at a time, one connection per file:
/// once as it is (into the page cache), once followed by a flush of every file to disk, five at a
/// time, which is the durability the updater gives.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[Requires(Requirement.Nginx)]
[Requires(Requirement.Curl)]
public class UpdateFromNginxBenchmarks
{
    const int FLUSH_PARALLELISM = 5;

    const int OBJECTS = 2000;
    const long TARGET_BYTES = 200L << 20;
    const string INDEX = "bench/1.0.0";

    string mWork = "";
    string mCurlConfig = "";
    NginxServer mNginx = null!;
    /// <summary>
    /// Counts successful updates, and is used only to say in the error message which run failed.
    /// </summary>
    int mRun;

    [GlobalSetup]
    public void Setup()
    {
        mWork = Path.Combine(Path.GetTempPath(), "quill-bench-update-" + Environment.ProcessId);
        Directory.CreateDirectory(mWork);
        Engine.Application.TemporaryCachePath = mWork + "/cache";
        Engine.Application.PersistentDataPath = mWork + "/data";
        Engine.Application.PackagePath = EmptyPackage(mWork);
        // Per-file log lines go to the console; the comparison is about transfers, not console writes.
        LogManager.GetLogger(typeof(FileSystem)).LogLevel = LogLevel.Warn;

        var urls = Publish(mWork + "/published");
        mNginx = NginxServer.StartAsync(mWork + "/published", workerProcesses: 4).GetAwaiter().GetResult();
        mCurlConfig = mWork + "/curl.txt";
        // Each URL is paired with an output file named after its position, so the outputs can't
        // collide: the first object goes to curl-out/0.
        File.WriteAllLines(mCurlConfig, urls.SelectMany((url, i) => new[]
        {
            "url = \"" + mNginx.BaseUrl + url + "\"",
            "output = \"" + mWork + "/curl-out/" + i + "\"",
        }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mNginx.Dispose();
        Directory.Delete(mWork, recursive: true);
    }

    [IterationSetup]
    public void ClearOutputs()
    {
        foreach (var directory in new[] { mWork + "/curl-out", mWork + "/store" })
        {
            if (Directory.Exists(directory))
            {
                Directory.Delete(directory, recursive: true);
            }
        }
        // Recreated because curl doesn't make missing output directories unless told to.
        Directory.CreateDirectory(mWork + "/curl-out");
    }

    [Benchmark(Baseline = true)]
    public void Curl() => RunCurl();

    [Benchmark]
    public void CurlThenFlush()
    {
        RunCurl();
        Parallel.ForEach(Directory.EnumerateFiles(mWork + "/curl-out"), new ParallelOptions { MaxDegreeOfParallelism = FLUSH_PARALLELISM }, path =>
        {
            // Opened for writing because FileStream flushes to disk only when the stream is
            // writable; a buffer size of 1 turns off its own buffering, as nothing is written
            // here.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            file.Flush(flushToDisk: true);
        });
    }

    void RunCurl()
    {
        // The Connection header stops curl from reusing connections, and --fail makes an HTTP
        // error count as a failed transfer instead of saving the error page.
        using var curl = Process.Start(new ProcessStartInfo("curl",
            ["--silent", "--fail", "--parallel", "--parallel-max", "5", "-H", "Connection: close", "--config", mCurlConfig])
        {
            UseShellExecute = false,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + curl.ExitCode);
        }
    }

    [Benchmark]
    public void Updater()
    {
        var updater = new Quill.FileSystems.Updater(new FileSystem(mWork + "/store"))
        {
            ResServer = mNginx.BaseUrl,
            MaxParallel = 5,
            Silent = true,
        };
        updater.Add(INDEX);
        updater.Start();
        // Polling adds at least about a millisecond of granularity to the measured time, which is
        // small beside a transfer of some 200 MiB.
        while (!updater.IsDone)
        {
            Thread.Sleep(1);
        }
        if (updater.State != Quill.FileSystems.Updater.Statement.Success)
        {
            throw new InvalidOperationException("update failed: " + updater.Dump() + " run " + mRun);
        }
        mRun++;
    }

    /// <summary>Sizes spread log-uniformly over 1 KiB to 1 MiB, skewed so they add up to about 200 MiB.</summary>
    static string[] Publish(string root)
    {
        // The fixed seed gives the same sizes and contents on every run, so results can be
        // compared.
        var random = new Random(2000);
        var draws = Enumerable.Range(0, OBJECTS).Select(_ => random.NextDouble()).ToArray();
        double low = 1, high = 8;
        // Bisects for the skew that brings the total to the target. A larger skew makes every size
        // smaller or equal, so a total that is too big raises the lower bound. Forty halvings
        // narrow the range of 7 to under 1e-11, and high ends on the side where the total doesn't
        // exceed TARGET_BYTES.
        for (var step = 0; step < 40; step++)
        {
            var skew = (low + high) / 2;
            if (draws.Sum(u => SizeOf(u, skew)) > TARGET_BYTES)
            {
                low = skew;
            }
            else
            {
                high = skew;
            }
        }
        var entries = new List<IndexEntry>();
        var urls = new List<string>();
        for (var i = 0; i < OBJECTS; i++)
        {
            var bytes = new byte[SizeOf(draws[i], high)];
            // Random bytes hardly compress, so the transferred volume stays close to the sizes
            // chosen.
            random.NextBytes(bytes);
            var entry = new IndexEntry(SHA1.HashData(bytes), XXHash64.Hash("file" + i), (uint)bytes.Length, IndexEntryType.Plain);
            // The object's path comes from its content hash, and the same path is used for its
            // URL.
            Write(root + "/bfs/objects/" + entry.HashedPath, bytes);
            entries.Add(entry);
            urls.Add("/bfs/objects/" + entry.HashedPath);
        }
        var index = new MemoryStream();
        new IndexFile(entries).Write(index);
        var indexHash = SHA1.HashData(index.ToArray());
        // The index is stored as an object too, and the file under indexes holds only its raw
        // 20-byte SHA-1. The index name therefore leads to the digest, the digest to the index
        // object, and that to the entries. Neither of these two files is in the returned URLs, so
        // curl fetches just the 2,000 objects.
        Write(root + "/bfs/objects/" + IndexFile.GetHashedPath(indexHash), index.ToArray());
        Write(root + "/bfs/indexes/" + INDEX, indexHash);
        return [.. urls];
    }

    /// <summary>
    /// A draw of 0 gives 1,024 bytes and one near 1 approaches 1 MiB. A draw of 0.5 gives 32,768
    /// bytes at skew 1, but 5,792 at skew 2, since 0.5 squared is 0.25 and 1024 to that power is
    /// about 5.66.
    /// </summary>
    static long SizeOf(double draw, double skew) => (long)(1024 * Math.Pow(1024, Math.Pow(draw, skew)));

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    static string EmptyPackage(string work)
    {
        var path = work + "/package/base.apk";
        Directory.CreateDirectory(work + "/package");
        // Disposing the new archive writes its end record, which leaves a valid zip with no
        // entries. Create mode throws if the file already exists.
        using (ZipFile.Open(path, ZipArchiveMode.Create))
        {
        }
        return path;
    }
}
