using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quill.Engines.Peers;
using Quill.Engines.Xiangqi;

namespace Quill.Bench.Engines;

/// <summary>
/// Perft(5) of the xiangqi start position (133,312,995 leaves): the engine's move generator on one thread
/// and across cores, against the fairy-stockfish package's "go perft 5" on the same position (the baseline,
/// one thread; its process is started once, outside the measurement).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class XiangqiPerftBenchmarks
{
    const int DEPTH = 5;
    const long LEAVES = 133_312_995;

    FairyStockfish? mPeer;
    Position mPosition = null!;

    [GlobalSetup]
    public void Setup()
    {
        mPosition = Fen.Parse(Fen.START);
        mPeer = FairyStockfish.Find() is null ? null : FairyStockfish.Start();
    }

    [GlobalCleanup]
    public void Cleanup() => mPeer?.Dispose();

    [Benchmark(Baseline = true)]
    public long FairyStockfishPerft()
    {
        FairyStockfish peer = mPeer ?? throw new InvalidOperationException("fairy-stockfish is not installed (apt-get install fairy-stockfish)");
        return Check(peer.Perft(Fen.START, DEPTH, TimeSpan.FromMinutes(5)));
    }

    [Benchmark]
    public long QuillPerft() => Check(Perft.Count(mPosition, DEPTH));

    [Benchmark]
    public long QuillPerftAllCores() => Check(Perft.CountParallel(mPosition, DEPTH));

    static long Check(long leaves) => leaves == LEAVES ? leaves : throw new InvalidOperationException($"perft({DEPTH}) gave {leaves}, not {LEAVES}");
}
