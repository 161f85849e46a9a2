using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quill.Engines;
using Quill.Engines.Weiqi;

namespace Quill.Bench.Engines;

/// <summary>
/// 9 x 9 playouts from the empty board, per playout: the engine's policy (captures, atari escapes, no eye
/// filling, no big self-atari) against a baseline of uniformly random legal non-eye moves on the same
/// board; and the whole search's playouts across every core but one, 20,000 at a time.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class WeiqiPlayoutBenchmarks
{
    const int PLAYOUTS = 200;
    const int SEARCH_PLAYOUTS = 20_000;

    readonly GoBoard mEmpty = new(9);
    readonly GoBoard mScratch = new(9);
    Playout mPlayout = null!;
    ulong mSeed = 1;

    [GlobalSetup]
    public void Setup() => mPlayout = new Playout(9, 42);

    [Benchmark(Baseline = true, OperationsPerInvoke = PLAYOUTS)]
    public int UniformRandomPlayout()
    {
        int moves = 0;
        for (int i = 0; i < PLAYOUTS; i++)
        {
            mScratch.CopyFrom(mEmpty);
            moves += RandomGame(mScratch, ref mSeed);
        }
        return moves;
    }

    [Benchmark(OperationsPerInvoke = PLAYOUTS)]
    public int PolicyPlayout()
    {
        int moves = 0;
        for (int i = 0; i < PLAYOUTS; i++)
        {
            mPlayout.Board.CopyFrom(mEmpty);
            mPlayout.Run(7.5);
            moves += mPlayout.Length;
        }
        return moves;
    }

    [Benchmark(OperationsPerInvoke = SEARCH_PLAYOUTS)]
    public string? SearchPlayoutsAllCores()
    {
        var game = new WeiqiGame(9, 7.5, seed: 3);
        return game.StartSearch(new SearchLimits(Nodes: SEARCH_PLAYOUTS)).Wait().Move;
    }

    static int RandomGame(GoBoard board, ref ulong seed)
    {
        int moves = 0;
        while (board.Passes < 2 && moves < 81 * 3)
        {
            int colour = board.ToMove;
            int n = board.EmptyCount;
            int chosen = GoBoard.PASS;
            if (n > 0)
            {
                seed = seed * 6364136223846793005UL + 1442695040888963407UL;
                int start = (int)((seed >> 33) % (ulong)n);
                for (int k = 0; k < n; k++)
                {
                    int p = board.EmptyAt((start + k) % n);
                    if (!board.IsEye(p, colour) && board.IsLegal(p, colour))
                    {
                        chosen = p;
                        break;
                    }
                }
            }
            board.Play(chosen);
            moves++;
        }
        return moves;
    }
}
