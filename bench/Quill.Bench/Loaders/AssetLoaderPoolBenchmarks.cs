using BenchmarkDotNet.Attributes;
using Quill.Loaders;

namespace Quill.Bench.Loaders;

/// <summary>Taking and releasing a shared, already loaded loader, against a plain keyed counter.</summary>
[MemoryDiagnoser]
public class AssetLoaderPoolBenchmarks
{
    const string URI = "hall/ui/main";

    readonly Dictionary<string, Counter> mCounters = [];
    AssetLoaderBase? mHeld;

    public sealed class BenchLoader : AssetLoaderBase
    {
        protected override void OnStart() => Finish(null, URI);
    }

    public sealed class Counter
    {
        public int Count;
    }

    [GlobalSetup]
    public void Setup()
    {
        mCounters[URI] = new Counter { Count = 1 };
        // One holder keeps the loader from being queued for disposal by the measured releases.
        mHeld = AssetLoaderPool.Get<BenchLoader>(URI);
        mHeld.Start();
    }

    [Benchmark(Baseline = true)]
    public int DictionaryLookupAndCounter()
    {
        var counter = mCounters[URI];
        counter.Count++;
        counter.Count--;
        return counter.Count;
    }

    [Benchmark]
    public int PoolGetAndPut()
    {
        var loader = AssetLoaderPool.Get<BenchLoader>(URI);
        AssetLoaderPool.Put(loader);
        return loader.RefCount;
    }
}
