/*
 * Run chooses a move in stages and returns at the first that gives an answer: own five, block,
 * VCF, VCT, then either the caller's choice function or deepening alpha-beta. The solver and
 * AlphaBeta play and undo moves directly on the board passed in, so nothing else may use it during
 * a search; WuziqiGame hands over a clone. The table is kept from one depth to the next, so
 * earlier best moves are tried first. Once mAborted is set, scores on the way up are meaningless
 * and Run keeps the last finished depth.
 */
namespace Quill.Engines.Wuziqi;

/// <summary>
/// The five-in-a-row search: a win in one, the forced block, a VCF and (at the strong levels) a VCT for the
/// side to move, then alpha-beta over the best-scored candidate moves with iterative deepening, where a
/// side facing an open three or a four only tries the moves that answer it.
/// </summary>
internal sealed class Searcher
{
    public const int WIN = 30000;
    const int MAX_DEPTH = 20;

    /// <summary>
    /// Indexed by the numeric value of Threat, so it must change together with that enum: Four is
    /// 250, OpenFour 6000.
    /// </summary>
    static readonly int[] Weight = [0, 12, 30, 150, 250, 6000, 100000, 100000];

    readonly Board mBoard;
    readonly SearchControl mControl;
    readonly ThreatSolver mSolver;
    /// <summary>
    /// Bound says how Score may be used: 0 is exact, 1 a lower bound from a cutoff, -1 an upper
    /// bound when no move raised alpha.
    /// </summary>
    readonly Dictionary<ulong, (int Depth, int Score, int Move, int Bound)> mTable = [];
    long mNodes;
    bool mAborted;

    public Searcher(Board board, SearchControl control)
    {
        mBoard = board;
        mControl = control;
        mSolver = new ThreatSolver(board, control);
    }

    public long Nodes => mNodes + mSolver.Nodes;

    /// <summary>Score of a stone of <paramref name="colour"/> at <paramref name="point"/>: its threats over the four lines, doubled threats counted as nearly winning.</summary>
    public static int PointScore(Board board, int point, int colour)
    {
        int score = 0, strong = 0;
        for (int d = 0; d < 4; d++)
        {
            Threat t = board.ThreatAt(point, d, colour);
            // Six in a row wins nothing under the standard rule, so it must not collect the 100000
            // weight.
            if (t == Threat.Overline && board.Rule == Rule.Standard)
            {
                continue;
            }
            score += Weight[(int)t];
            if (t is Threat.OpenThree or Threat.Four)
            {
                strong++;
            }
        }
        // A four on one line and an open three on another give 250 + 150 + 3000 = 3400, above any
        // single four yet below an open four.
        return strong >= 2 ? score + 3000 : score;
    }

    /// <summary>Empty points near the stones, best first by attack plus defence (the centre on an empty board).</summary>
    public static List<(int Point, int Score)> Candidates(Board board)
    {
        var list = new List<(int, int)>();
        if (board.Count == 0)
        {
            list.Add((Board.Point(7, 7), 0));
            return list;
        }
        int me = board.ToMove, opp = me ^ 3;
        foreach (int p in Board.Points)
        {
            if (board.IsEmpty(p) && board.HasNeighbour(p, 2))
            {
                // The extra tenth puts attack ahead of an equal defence: a four counts 275 for the
                // side to move and 250 for the opponent.
                int score = PointScore(board, p, me) * 11 / 10 + PointScore(board, p, opp);
                list.Add((p, score));
            }
        }
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    public SearchResult Run(int vcfMoves, int vctMoves, Func<List<(int Point, int Score)>, int>? choose)
    {
        int me = mBoard.ToMove, opp = me ^ 3;
        Span<int> fives = stackalloc int[2];
        // The one-element slice makes the scan stop at the first winning point.
        if (mSolver.FivePoints(me, fives[..1]) == 1)
        {
            return Result(fives[0], WIN - 1, [fives[0]], 1);
        }
        int blocks = mSolver.FivePoints(opp, fives);
        if (blocks > 0)
        {
            // A single five point must be blocked, so it is returned unsearched with score 0. Two
            // cannot both be blocked, hence the loss score of -29998.
            return Result(fives[0], blocks > 1 ? -(WIN - 2) : 0, [fives[0]], 1);
        }
        if (vcfMoves > 0 && mSolver.FindVcf(vcfMoves) is { } vcf)
        {
            return Result(vcf[0], WIN - vcf.Count, vcf, vcf.Count);
        }
        // The fours inside a VCT are capped at 6 moves even where the plain VCF search goes to 10
        // or 12.
        if (vctMoves > 0 && !mSolver.Aborted && mSolver.FindVct(vctMoves, Math.Min(vcfMoves, 6)) is { } vct)
        {
            return Result(vct[0], WIN / 2, vct, vct.Count);
        }
        List<(int Point, int Score)> candidates = Candidates(mBoard);
        if (choose is not null)
        {
            int pick = choose(candidates);
            return Result(pick, 0, [pick], 1);
        }
        int maxDepth = mControl.Limits.Depth > 0 ? Math.Min(mControl.Limits.Depth, MAX_DEPTH) : MAX_DEPTH;
        // Published before depth 1, so a search stopped at once still has a move. It needs at
        // least one candidate, which StartSearch ensures by refusing finished games.
        SearchResult best = Result(candidates[0].Point, 0, [candidates[0].Point], 0);
        mControl.Publish(best);
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            var pv = new List<int>();
            int score = AlphaBeta(depth, -WIN - 1, WIN + 1, 0, pv);
            // The interrupted depth returned a placeholder 0, so its score and line are dropped.
            if (mAborted)
            {
                break;
            }
            if (pv.Count > 0)
            {
                best = Result(pv[0], score, pv, depth);
                mControl.Publish(best);
            }
            // Deeper search cannot improve on a proven win or loss, and no new depth starts once
            // TimeUsed passes 0.4.
            if (Math.Abs(score) >= WIN - 100 || mControl.TimeUsed > 0.4)
            {
                break;
            }
        }
        return best;
    }

    SearchResult Result(int move, int score, List<int> line, int depth) =>
        new(MoveText.Write(move), score, line.ConvertAll(MoveText.Write), depth, Nodes);

    /// <summary>
    /// Negamax: the score is for the side to move, and pv receives the line behind it. Subtracting
    /// ply makes quicker wins score higher: 29999 at ply 0, 29997 at ply 2.
    /// </summary>
    int AlphaBeta(int depth, int alpha, int beta, int ply, List<int> pv)
    {
        mNodes++;
        // The control is asked once every 1024 nodes to keep the check cheap.
        if ((mNodes & 1023) == 0 && mControl.ShouldStop(Nodes))
        {
            mAborted = true;
        }
        if (mAborted)
        {
            return 0;
        }
        int me = mBoard.ToMove, opp = me ^ 3;
        Span<int> fives = stackalloc int[2];
        if (mSolver.FivePoints(me, fives[..1]) == 1)
        {
            pv.Add(fives[0]);
            return WIN - ply - 1;
        }
        int blocks = mSolver.FivePoints(opp, fives);
        if (blocks >= 2)
        {
            pv.Add(fives[0]);
            return -(WIN - ply - 2);
        }
        if (mBoard.IsFull)
        {
            return 0;
        }
        if (depth <= 0)
        {
            return Evaluate();
        }
        int alphaStart = alpha;
        int ttMove = 0;
        if (mTable.TryGetValue(mBoard.Key, out var entry))
        {
            ttMove = entry.Move;
            // The root is excluded so that it always searches its moves and builds a full line for
            // Run.
            if (entry.Depth >= depth && ply > 0 && (entry.Bound == 0 || (entry.Bound > 0 && entry.Score >= beta) || (entry.Bound < 0 && entry.Score <= alpha)))
            {
                pv.Add(entry.Move);
                return entry.Score;
            }
        }
        List<int> moves = blocks == 1 ? [fives[0]] : Moves(me, opp, ply == 0 ? 14 : 9);
        // Zero means no stored move. Remove also confirms that the stored move is in this list
        // before it goes to the front.
        if (ttMove != 0 && moves.Remove(ttMove))
        {
            moves.Insert(0, ttMove);
        }
        int bestScore = -WIN - 1, bestMove = moves[0];
        var childPv = new List<int>();
        foreach (int m in moves)
        {
            mBoard.Play(m);
            childPv.Clear();
            int score = -AlphaBeta(depth - 1, -beta, -alpha, ply + 1, childPv);
            mBoard.Undo();
            // Checked after Undo, so the board is restored at every level while an abort unwinds.
            if (mAborted)
            {
                return 0;
            }
            if (score > bestScore)
            {
                bestScore = score;
                bestMove = m;
                if (score > alpha)
                {
                    alpha = score;
                    pv.Clear();
                    pv.Add(m);
                    pv.AddRange(childPv);
                    if (score >= beta)
                    {
                        break;
                    }
                }
            }
        }
        // Compared with alphaStart because alpha itself has risen during the loop.
        int bound = bestScore >= beta ? 1 : bestScore <= alphaStart ? -1 : 0;
        mTable[mBoard.Key] = (depth, bestScore, bestMove, bound);
        return bestScore;
    }

    /// <summary>The moves worth trying: all answers when the opponent threatens an open four, else the best few.</summary>
    List<int> Moves(int me, int opp, int width)
    {
        List<(int Point, int Score)> candidates = Candidates(mBoard);
        var forced = new List<int>();
        bool threatened = false;
        foreach ((int p, _) in candidates)
        {
            if (mBoard.BestThreat(p, opp) >= Threat.OpenFour)
            {
                threatened = true;
                break;
            }
        }
        if (threatened)
        {
            foreach ((int p, _) in candidates)
            {
                if (mBoard.BestThreat(p, me) >= Threat.Four || mBoard.BestThreat(p, opp) >= Threat.Four)
                {
                    forced.Add(p);
                }
            }
            // Never empty: the point that raised the threat passes the test above. The width limit
            // does not apply, since cutting the list could drop the only defence.
            return forced;
        }
        var moves = new List<int>(width);
        for (int i = 0; i < candidates.Count && i < width; i++)
        {
            moves.Add(candidates[i].Point);
        }
        return moves;
    }

    /// <summary>From the side to move: its best point against the opponent's, with the next few counted lightly.</summary>
    int Evaluate()
    {
        int me = mBoard.ToMove, opp = me ^ 3;
        int myBest = 0, oppBest = 0, mySum = 0, oppSum = 0;
        foreach (int p in Board.Points)
        {
            if (!mBoard.IsEmpty(p) || !mBoard.HasNeighbour(p, 1))
            {
                continue;
            }
            int a = PointScore(mBoard, p, me), b = PointScore(mBoard, p, opp);
            mySum += a;
            oppSum += b;
            myBest = Math.Max(myBest, a);
            oppBest = Math.Max(oppBest, b);
        }
        // The side to move gets half as much again for its best point: with 150 on both sides and
        // equal sums the score is 225 - 150 = 75.
        int score = myBest * 3 / 2 - oppBest + (mySum - oppSum) / 8;
        // Limits estimates to 29800, below the 29900 at which Run takes a score as proven and
        // stops deepening.
        return Math.Clamp(score, -(WIN - 200), WIN - 200);
    }
}
