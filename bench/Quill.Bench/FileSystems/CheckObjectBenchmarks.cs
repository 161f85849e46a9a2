/*
 * Fills one store in Setup and keeps both the raw contents and the hashes WriteObject returned, in
 * matching order, so both benchmarks go over the same objects. HashInMemory has no file access and
 * gives the bare cost of SHA-1, while CheckObjects goes through the store by hash. Each returns a
 * value built from its results so that the work can't be optimised away.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Quill.Bench.FileSystems;

/// <summary>
/// <c>CheckObject(hash, true)</c> over 256 MiB of stored objects against <c>SHA1.HashData</c> of
/// the same bytes in memory (goal: at least 0.8 times the baseline's throughput).
/// </summary>
public class CheckObjectBenchmarks
{
    const int OBJECTS = 64;
    const int OBJECT_SIZE = 4 << 20;

    BenchStore mStore = null!;
    byte[][] mContents = null!;
    byte[][] mHashes = null!;

    [GlobalSetup]
    public void Setup()
    {
        mStore = new BenchStore();
        var random = new Random(256);
        mContents = [.. Enumerable.Range(0, OBJECTS).Select(_ =>
        {
            var bytes = new byte[OBJECT_SIZE];
            random.NextBytes(bytes);
            return bytes;
        })];
        mHashes = [.. mContents.Select(content => mStore.Store.WriteObject(new MemoryStream(content)))];
    }

    [GlobalCleanup]
    public void Cleanup() => mStore.Dispose();

    [Benchmark(Baseline = true)]
    public int HashInMemory()
    {
        var total = 0;
        foreach (var content in mContents)
        {
            total += SHA1.HashData(content)[0];
        }
        return total;
    }

    [Benchmark]
    public int CheckObjects()
    {
        var intact = 0;
        foreach (var hash in mHashes)
        {
            // The count equals OBJECTS when every object passes; a lower result means the timed
            // work was not 64 full checks.
            intact += mStore.Store.CheckObject(hash, removeBroken: true) ? 1 : 0;
        }
        return intact;
    }
}
