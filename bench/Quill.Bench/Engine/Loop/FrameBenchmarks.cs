using BenchmarkDotNet.Attributes;
using Engine;

namespace Quill.Bench;

/// <summary>
/// One frame of 10,000 behaviours that override Update, against a plain loop over 10,000 delegates
/// bound to the same behaviours (same objects in memory, so only the dispatch differs).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    const int COUNT = 10_000;

    EngineLoop mEngine = null!;
    Action[] mDelegates = null!;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        public void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        mEngine = new EngineLoop();
        Time.FixedDeltaTime = 1000f;
        mDelegates = new Action[COUNT];
        for (var i = 0; i < COUNT; i++)
        {
            mDelegates[i] = new GameObject("ticker").AddComponent<Ticker>().Tick;
        }
        mEngine.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var delegates = mDelegates;
        for (var i = 0; i < delegates.Length; i++)
        {
            delegates[i]();
        }
    }

    [Benchmark]
    public void EngineFrame() => mEngine.Step(0.016f);
}
