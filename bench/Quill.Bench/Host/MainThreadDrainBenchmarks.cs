using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Quill.Bench;

/// <summary>
/// The frame's drain of 100,000 actions that another thread posted through <see cref="MainThreadFiber"/>,
/// against draining the same number from a plain ConcurrentQueue. Posting happens in the iteration
/// set-up, so only the drain is measured; figures are per action.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class MainThreadDrainBenchmarks
{
    const int ACTIONS = 100_000;

    readonly ConcurrentQueue<Action> mQueue = new();
    EngineLoop mEngine = null!;
    Action mAction = null!;
    int mRuns;

    [GlobalSetup]
    public void Setup()
    {
        mEngine = new EngineLoop();
        Time.FixedDeltaTime = 1000f;
        SceneManager.LoadScene(new SceneDescription("bench", _ => { }));
        CoroutineManager.Initialize();
        // The fiber's main thread is another thread, so posts from the benchmark thread queue up.
        var main = new Thread(MainThreadFiber.Initialize);
        main.Start();
        main.Join();
        mAction = () => mRuns++;
        mEngine.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    [IterationSetup(Target = nameof(ConcurrentQueueDrain))]
    public void PostToQueue()
    {
        for (var i = 0; i < ACTIONS; i++)
        {
            mQueue.Enqueue(mAction);
        }
    }

    [IterationSetup(Target = nameof(MainThreadFiberDrain))]
    public void PostToFiber()
    {
        for (var i = 0; i < ACTIONS; i++)
        {
            MainThreadFiber.Execute(mAction);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ACTIONS)]
    public void ConcurrentQueueDrain()
    {
        while (mQueue.TryDequeue(out var action))
        {
            action();
        }
    }

    [Benchmark(OperationsPerInvoke = ACTIONS)]
    public void MainThreadFiberDrain() => mEngine.Step(0.016f);
}
