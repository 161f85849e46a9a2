using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quill.Engines;
using Quill.Engines.Wuziqi;

namespace Quill.Bench.Engines;

/// <summary>
/// The VCF solver (up to 10 fours) over 200 positions from random play near the centre, a fixed set; the
/// baseline looks only for a win in one on the same positions (the cost of one scan of the board).
/// Set-up prints how many have a VCF and the nodes the solver visits, for the solve rate and nodes per second.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class WuziqiVcfBenchmarks
{
    readonly List<Board> mPositions = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(2024);
        var five = new int[1];
        while (mPositions.Count < 200)
        {
            var game = new WuziqiGame();
            int stones = 16 + random.Next(30);
            while (game.History.Count < stones && game.Result is null)
            {
                string move = MoveText.Write(Board.Point(3 + random.Next(9), 3 + random.Next(9)));
                if (game.Board.IsEmpty(MoveText.Parse(move)))
                {
                    game.Play(move);
                }
            }
            var probe = new ThreatSolver(game.Board, null);
            if (game.Result is null && probe.FivePoints(Board.BLACK, five) == 0 && probe.FivePoints(Board.WHITE, five) == 0)
            {
                mPositions.Add(game.Board);
            }
        }
        long nodes = 0;
        int solved = 0;
        foreach (Board b in mPositions)
        {
            var solver = new ThreatSolver(b, null);
            solved += solver.FindVcf(10) is null ? 0 : 1;
            nodes += solver.Nodes;
        }
        Console.WriteLine($"// VCF positions: {mPositions.Count}, with a VCF: {solved}, solver nodes per pass: {nodes}");
    }

    [Benchmark(Baseline = true)]
    public int WinInOneScan()
    {
        int found = 0;
        Span<int> five = stackalloc int[1];
        foreach (Board b in mPositions)
        {
            found += new ThreatSolver(b, null).FivePoints(b.ToMove, five);
        }
        return found;
    }

    [Benchmark]
    public int VcfSolve()
    {
        int solved = 0;
        foreach (Board b in mPositions)
        {
            solved += new ThreatSolver(b, null).FindVcf(10) is null ? 0 : 1;
        }
        return solved;
    }
}
