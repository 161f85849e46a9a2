/*
 * Builds one index of generated paths, mounts it, and mirrors its keys in a plain dictionary, so
 * that both benchmarks look up the same strings. Setup must write the index before mounting it,
 * and the lookups only read what it prepared.
 */
using System.IO.Hashing;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Quill.Bench.FileSystems;

/// <summary>
/// <c>Exists(path)</c> on a mounted index of 100,000 entries against the path's XXH64 plus one
/// dictionary probe (goal: at most 1.2 times the baseline). Each invocation asks for 1,024 paths.
/// </summary>
public class ExistsBenchmarks
{
    const int ENTRIES = 100_000;
    const int PATHS = 1024;

    BenchStore mStore = null!;
    string[] mPaths = null!;
    Dictionary<ulong, (byte[] Hash, uint Size)> mDictionary = null!;

    [GlobalSetup]
    public void Setup()
    {
        mStore = new BenchStore();
        mStore.WriteIndex("hall/bench", ENTRIES);
        mStore.Store.Mount("hall/bench", check: false);
        // The stride of 97 spreads the lookups over the index. The largest value is 1023 * 97 =
        // 99,231, below ENTRIES, so the paths are distinct and all present: both benchmarks should
        // return 1,024.
        mPaths = [.. Enumerable.Range(0, PATHS).Select(i => BenchStore.PathOf(i * 97 % ENTRIES))];
        mDictionary = Enumerable.Range(0, ENTRIES).ToDictionary(i => Key(BenchStore.PathOf(i)), i => (new byte[20], (uint)i));
    }

    [GlobalCleanup]
    public void Cleanup() => mStore.Dispose();

    /// <summary>
    /// Hashes the string's UTF-16 bytes in place, with no encoding step or allocation.
    /// </summary>
    static ulong Key(string path) => XxHash64.HashToUInt64(MemoryMarshal.AsBytes(path.AsSpan()));

    [Benchmark(Baseline = true, OperationsPerInvoke = PATHS)]
    public int HashAndProbe()
    {
        var found = 0;
        foreach (var path in mPaths)
        {
            found += mDictionary.ContainsKey(Key(path)) ? 1 : 0;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = PATHS)]
    public int Exists()
    {
        var found = 0;
        foreach (var path in mPaths)
        {
            found += mStore.Store.Exists(path) ? 1 : 0;
        }
        return found;
    }
}
