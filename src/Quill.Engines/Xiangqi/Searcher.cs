/*
 * Finds the best move by negamax: a score is from the view of the side to move, so a child's
 * result is negated on return. Run deepens step by step and calls Search, which recurses until
 * depth is spent and then hands over to Quiesce. Both share the move, score, killer and line
 * buffers, indexed by ply, so sibling nodes reuse the same rows and nothing is allocated per node.
 * Moves are made on the one shared position and must be undone before a return. A stop sets
 * mAborted, after which the recursion unwinds with meaningless zeros that callers must discard.
 */
using System.Runtime.CompilerServices;

namespace Quill.Engines.Xiangqi;

/// <summary>
/// Alpha-beta (principal variation search) with iterative deepening, a transposition table, null-move
/// pruning, late-move reductions, check extension and a quiescence search over captures. Moves are tried
/// in the order: table move, captures by most valuable victim / least valuable attacker, killers, history.
/// One searcher runs on one thread over its own copy of the position.
/// </summary>
public sealed class Searcher
{
    /// <summary>
    /// Being mated scores -MATE plus the ply, so a nearer mate is worse for the loser: -29998 at
    /// ply 2 against -29996 at ply 4.
    /// </summary>
    public const int MATE = 30000;
    /// <summary>
    /// Mate scores lie at least this far from zero, because plies stay far below the 1000 points
    /// between WIN and MATE. PERPETUAL stays under it, so it is not ply-adjusted in the table.
    /// </summary>
    public const int WIN = 29000;
    /// <summary>Score of winning by the opponent's perpetual check (the checker loses).</summary>
    const int PERPETUAL = 20000;
    const int MAX_PLY = 96;
    const int INFINITE = 32000;

    /// <summary>
    /// Indexed by the low three bits of a piece code; used for move ordering only, not for
    /// evaluation.
    /// </summary>
    static readonly int[] VictimValue = [1000, 20, 20, 40, 90, 45, 10];

    readonly Position mPos;
    readonly TranspositionTable mTable;
    readonly SearchControl mControl;
    /// <summary>
    /// One slice of MAX_MOVES per ply. The 16 spare rows are needed because Quiesce runs on past
    /// MAX_PLY, up to MAX_PLY + 8.
    /// </summary>
    readonly int[] mMoveBuffer = new int[(MAX_PLY + 16) * Position.MAX_MOVES];
    readonly int[] mScoreBuffer = new int[(MAX_PLY + 16) * Position.MAX_MOVES];
    readonly int[] mKillers = new int[(MAX_PLY + 16) * 2];
    /// <summary>
    /// Indexed by piece code times 256 plus target square, so piece codes must stay below 24.
    /// </summary>
    readonly int[] mHistory = new int[24 * 256];
    /// <summary>
    /// Square table with one row per ply; row p holds the best line found from ply p on, and
    /// mPvLength[p] its length.
    /// </summary>
    readonly int[] mPv = new int[(MAX_PLY + 16) * (MAX_PLY + 16)];
    readonly int[] mPvLength = new int[MAX_PLY + 16];
    int mRootPly;
    long mNodes;
    /// <summary>
    /// Nothing here clears it, so a searcher that was stopped stays stopped.
    /// </summary>
    bool mAborted;

    public Searcher(Position position, TranspositionTable table, SearchControl control)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(control);
        mPos = position;
        mTable = table;
        mControl = control;
    }

    public long Nodes => mNodes;

    /// <summary>Runs the iterative deepening loop until a limit or a stop; the result is the last complete iteration's.</summary>
    public SearchResult Run()
    {
        mRootPly = mPos.Ply;
        List<int> rootMoves = mPos.LegalMoves();
        if (rootMoves.Count == 0)
        {
            return new SearchResult(null, -MATE, [], 0, 0);
        }
        int maxDepth = mControl.Limits.Depth > 0 ? Math.Min(mControl.Limits.Depth, MAX_PLY - 8) : MAX_PLY - 8;
        SearchResult best = new(MoveText.Write(rootMoves[0]), 0, [MoveText.Write(rootMoves[0])], 0, 0);
        mControl.Publish(best);
        int score = 0;
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            int alpha = -INFINITE, beta = INFINITE;
            if (depth >= 4)
            {
                // Expects the score to stay near the last one, since a narrow window cuts more.
                // After a score of 35 the window is -25 to 95; a result on or outside an edge is
                // only a bound, so that side is opened fully and the depth is searched again.
                alpha = score - 60;
                beta = score + 60;
            }
            int result;
            while (true)
            {
                result = Search(depth, alpha, beta, 0, false);
                if (mAborted)
                {
                    break;
                }
                if (result <= alpha)
                {
                    alpha = -INFINITE;
                }
                else if (result >= beta)
                {
                    beta = INFINITE;
                }
                else
                {
                    break;
                }
            }
            if (mAborted && depth > 1)
            {
                break;
            }
            score = result;
            best = new SearchResult(MoveText.Write(mPv[0]), score, PrincipalVariation(), depth, mNodes);
            mControl.Publish(best);
            // A mate score ends the loop since deeper search is not needed to choose the move; a
            // forced move is searched to depth 4 only to give it a reasonable score.
            if (Math.Abs(score) >= WIN || (rootMoves.Count == 1 && depth >= 4))
            {
                break;
            }
            // A new iteration takes several times the last one: do not start what cannot finish.
            if (mControl.TimeUsed > 0.45)
            {
                break;
            }
        }
        // Includes the nodes of an iteration that was cut short, which best itself does not count.
        return best with { Nodes = mNodes };
    }

    /// <summary>Scores every root move with a full window to <paramref name="depth"/> (the levels that play by weighted choice use it).</summary>
    public List<(int Move, int Score)> ScoreRootMoves(int depth)
    {
        mRootPly = mPos.Ply;
        var scored = new List<(int, int)>();
        foreach (int move in mPos.LegalMoves())
        {
            mPos.MakeMove(move);
            // The full window makes the scores exact and comparable with each other; with a
            // narrowed one, weaker moves would return only bounds. The move is already made, hence
            // one depth less and ply 1.
            int s = -Search(depth - 1, -INFINITE, INFINITE, 1, false);
            mPos.UndoMove();
            scored.Add((move, s));
        }
        return scored;
    }

    IReadOnlyList<string> PrincipalVariation()
    {
        var pv = new string[mPvLength[0]];
        for (int i = 0; i < pv.Length; i++)
        {
            pv[i] = MoveText.Write(mPv[i]);
        }
        return pv;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool CheckStop()
    {
        // The mask lets the control be asked once in 2048 nodes, which keeps the cost of polling
        // low.
        if ((++mNodes & 2047) == 0 && mControl.ShouldStop(mNodes))
        {
            mAborted = true;
        }
        return mAborted;
    }

    /// <summary>
    /// Returns the score for the side to move, which may lie outside alpha and beta and is then
    /// only a bound. The nullTried flag forbids a second pass straight after a null move.
    /// </summary>
    int Search(int depth, int alpha, int beta, int ply, bool nullTried)
    {
        // Must come before any return: the parent copies this row's length, and a stale one would
        // append moves from another branch.
        mPvLength[ply] = 0;
        bool inCheck = mPos.InCheck();
        if (inCheck)
        {
            // Extending before the depth test keeps a checked side out of Quiesce here: depth 0
            // becomes 1 and all its replies are searched.
            depth++;
        }
        if (depth <= 0)
        {
            return Quiesce(alpha, beta, ply, 0);
        }
        if (CheckStop())
        {
            return 0;
        }
        // The root is exempt because it must produce a move even when its position already counts
        // as a draw or repetition.
        if (ply > 0)
        {
            int rep = mPos.Repetition();
            if (rep != 0)
            {
                return RepetitionScore(rep);
            }
            if (mPos.QuietPlies >= 120)
            {
                return 0;
            }
            // Mate distance: no line from here can beat a mate already found nearer the root.
            alpha = Math.Max(alpha, -MATE + ply);
            // At ply 3 the best still possible is mating with the next move, 30000 - 3 - 1 =
            // 29996, and the worst is being mated already, -29997.
            beta = Math.Min(beta, MATE - ply - 1);
            if (alpha >= beta)
            {
                return alpha;
            }
        }
        // Check extensions can keep depth from shrinking, so this cap is what bounds the recursion
        // and the buffer rows.
        if (ply >= MAX_PLY)
        {
            return mPos.Evaluate();
        }
        bool pvNode = beta - alpha > 1;
        int ttMove = 0;
        if (mTable.Probe(mPos.Key, out int tMove, out int tScore, out int tDepth, out int tBound))
        {
            // Kept even when the entry is too shallow to cut, because it only ranks generated
            // moves and is not played by itself.
            ttMove = tMove;
            // Nodes with an open window are searched anyway, since a table cut would leave the
            // reported line without its continuation.
            if (!pvNode && tDepth >= depth && ply > 0)
            {
                // Convert first: alpha and beta count mates from the root, while the stored score
                // counts them from this node.
                tScore = FromTable(tScore, ply);
                if (tBound == TranspositionTable.EXACT || (tBound == TranspositionTable.LOWER && tScore >= beta) || (tBound == TranspositionTable.UPPER && tScore <= alpha))
                {
                    return tScore;
                }
            }
        }
        // If passing still reaches beta in a reduced search, a real move should too. That
        // reasoning fails in check, where passing is illegal, and with little material, where
        // having to move can be a handicap.
        if (!pvNode && !inCheck && !nullTried && depth >= 3 && mPos.Officers(mPos.Side) >= 400 && mPos.Evaluate() >= beta)
        {
            mPos.MakeNullMove();
            int r = depth >= 6 ? 3 : 2;
            int s = -Search(depth - 1 - r, -beta, -beta + 1, ply + 1, true);
            mPos.UndoNullMove();
            if (mAborted)
            {
                return 0;
            }
            // A mate found after a pass is no proof of a real mate, so such a score does not cut.
            if (s >= beta && s < WIN)
            {
                return s;
            }
        }

        int start = ply * Position.MAX_MOVES;
        Span<int> moves = mMoveBuffer.AsSpan(start, Position.MAX_MOVES);
        Span<int> scores = mScoreBuffer.AsSpan(start, Position.MAX_MOVES);
        int n = mPos.GenerateMoves(moves);
        OrderMoves(moves, scores, n, ttMove, ply);

        int bestScore = -INFINITE;
        int bestMove = 0;
        int legal = 0;
        int originalAlpha = alpha;
        for (int i = 0; i < n; i++)
        {
            PickNext(moves, scores, i, n);
            int move = moves[i];
            // Read before the move is made, while the victim still stands on the target square.
            bool capture = mPos.CapturedBy(move) != 0;
            // Generated moves may be illegal; a false return means the move was not kept, so it is
            // skipped without UndoMove.
            if (!mPos.MakeMove(move))
            {
                continue;
            }
            legal++;
            int score;
            if (legal == 1)
            {
                score = -Search(depth - 1, -beta, -alpha, ply + 1, false);
            }
            else
            {
                int reduction = 0;
                // Late quiet moves rarely matter and are searched shallower. At depth 6 the fourth
                // legal move gets 6 - 1 - 1 = 4, the eleventh 3. LastMoveChecked refers to the
                // move just made.
                if (depth >= 3 && legal > 3 && !capture && !inCheck && !mPos.LastMoveChecked && move != mKillers[ply * 2] && move != mKillers[ply * 2 + 1])
                {
                    reduction = legal > 10 ? 2 : 1;
                }
                score = -Search(depth - 1 - reduction, -alpha - 1, -alpha, ply + 1, false);
                // The one-point window only asks whether the move beats alpha. With alpha 20 and
                // beta 80, an unreduced 50 is searched again for its true value, while 95 cuts at
                // once; a reduced search that beats alpha is always repeated at full depth.
                if (score > alpha && (reduction > 0 || score < beta))
                {
                    score = -Search(depth - 1, -beta, -alpha, ply + 1, false);
                }
            }
            mPos.UndoMove();
            if (mAborted)
            {
                return 0;
            }
            if (score > bestScore)
            {
                bestScore = score;
                bestMove = move;
                if (score > alpha)
                {
                    alpha = score;
                    UpdatePv(ply, move);
                    if (score >= beta)
                    {
                        if (!capture)
                        {
                            UpdateKillers(ply, move, depth);
                        }
                        break;
                    }
                }
            }
        }
        if (legal == 0)
        {
            // Checkmated or stalemated: both lose in xiangqi.
            return -MATE + ply;
        }
        // Compared with the alpha on entry to the loop, since alpha itself has risen. With a
        // window of 20 to 80, 10 is UPPER, 50 EXACT and 90 LOWER.
        int bound = bestScore >= beta ? TranspositionTable.LOWER : bestScore > originalAlpha ? TranspositionTable.EXACT : TranspositionTable.UPPER;
        mTable.Store(mPos.Key, bestMove, ToTable(bestScore, ply), depth, bound);
        return bestScore;
    }

    int Quiesce(int alpha, int beta, int ply, int qply)
    {
        mPvLength[ply] = 0;
        if (CheckStop())
        {
            return 0;
        }
        int rep = ply > 0 ? mPos.Repetition() : 0;
        if (rep != 0)
        {
            return RepetitionScore(rep);
        }
        bool inCheck = mPos.InCheck();
        if (ply >= MAX_PLY + 8)
        {
            return mPos.Evaluate();
        }
        int bestScore;
        // In check for the first six quiescence plies there is no standing pat: all replies are
        // tried, and finding none leaves the mate score. Beyond that, checks are ignored so that
        // the search ends.
        if (inCheck && qply < 6)
        {
            bestScore = -MATE + ply;
        }
        else
        {
            // The side to move may decline to capture, so the static score is a floor for the
            // result.
            bestScore = mPos.Evaluate();
            if (bestScore >= beta)
            {
                return bestScore;
            }
            if (bestScore > alpha)
            {
                alpha = bestScore;
            }
            // Makes the generator below return captures only, also for a checked side past the
            // limit.
            inCheck = false;
        }
        int start = ply * Position.MAX_MOVES;
        Span<int> moves = mMoveBuffer.AsSpan(start, Position.MAX_MOVES);
        Span<int> scores = mScoreBuffer.AsSpan(start, Position.MAX_MOVES);
        int n = mPos.GenerateMoves(moves, capturesOnly: !inCheck);
        OrderMoves(moves, scores, n, 0, ply);
        for (int i = 0; i < n; i++)
        {
            PickNext(moves, scores, i, n);
            int move = moves[i];
            if (!mPos.MakeMove(move))
            {
                continue;
            }
            int score = -Quiesce(-beta, -alpha, ply + 1, qply + 1);
            mPos.UndoMove();
            if (mAborted)
            {
                return 0;
            }
            if (score > bestScore)
            {
                bestScore = score;
                if (score > alpha)
                {
                    alpha = score;
                    UpdatePv(ply, move);
                    if (score >= beta)
                    {
                        break;
                    }
                }
            }
        }
        return bestScore;
    }

    /// <summary>
    /// Bit 2 marks the side to move as the checker and bit 4 its opponent. So 4 alone gives 20000,
    /// 2 alone -20000, and both or neither a draw.
    /// </summary>
    static int RepetitionScore(int rep)
    {
        bool selfChecks = (rep & 2) != 0, otherChecks = (rep & 4) != 0;
        if (otherChecks && !selfChecks)
        {
            return PERPETUAL;
        }
        if (selfChecks && !otherChecks)
        {
            return -PERPETUAL;
        }
        return 0;
    }

    /// <summary>
    /// Scores fall into bands that must not overlap: table move 2^30, captures from about 2^28,
    /// killers 2^27, history at most 2^26. A victim of 90 taken by a 10 adds 90 * 16 - 10 / 8 =
    /// 1439 to its band.
    /// </summary>
    void OrderMoves(Span<int> moves, Span<int> scores, int n, int ttMove, int ply)
    {
        int k1 = mKillers[ply * 2], k2 = mKillers[ply * 2 + 1];
        for (int i = 0; i < n; i++)
        {
            int move = moves[i];
            int victim = mPos.CapturedBy(move);
            int score;
            if (move == ttMove)
            {
                score = 1 << 30;
            }
            else if (victim != 0)
            {
                int attacker = mPos[Board.From(move)];
                score = (1 << 28) + VictimValue[victim & 7] * 16 - VictimValue[attacker & 7] / 8;
            }
            else if (move == k1)
            {
                score = (1 << 27) + 1;
            }
            else if (move == k2)
            {
                score = 1 << 27;
            }
            else
            {
                score = mHistory[(mPos[Board.From(move)] << 8) | Board.To(move)];
            }
            scores[i] = score;
        }
    }

    /// <summary>
    /// One step of a selection sort. Sorting on demand pays because a cutoff often comes after a
    /// few moves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PickNext(Span<int> moves, Span<int> scores, int i, int n)
    {
        int best = i;
        for (int j = i + 1; j < n; j++)
        {
            if (scores[j] > scores[best])
            {
                best = j;
            }
        }
        if (best != i)
        {
            (moves[i], moves[best]) = (moves[best], moves[i]);
            (scores[i], scores[best]) = (scores[best], scores[i]);
        }
    }

    void UpdateKillers(int ply, int move, int depth)
    {
        // Skipping a repeat keeps the two slots different; otherwise one move would fill both.
        if (mKillers[ply * 2] != move)
        {
            mKillers[ply * 2 + 1] = mKillers[ply * 2];
            mKillers[ply * 2] = move;
        }
        // The move must already be undone, as the piece is read from its starting square;
        // OrderMoves builds the same index.
        int index = (mPos[Board.From(move)] << 8) | Board.To(move);
        // Deeper cutoffs weigh more, 49 at depth 7 against 4 at depth 2; the cap keeps history
        // below the killer band.
        mHistory[index] = Math.Min(mHistory[index] + depth * depth, 1 << 26);
    }

    /// <summary>
    /// Puts the move in front of the child's line. It must run before a sibling is searched, which
    /// would overwrite row ply + 1.
    /// </summary>
    void UpdatePv(int ply, int move)
    {
        const int W = MAX_PLY + 16;
        int row = ply * W;
        int child = (ply + 1) * W;
        mPv[row] = move;
        int len = mPvLength[ply + 1];
        Array.Copy(mPv, child, mPv, row + 1, len);
        mPvLength[ply] = len + 1;
    }

    /// <summary>
    /// Turns a mate distance from the root into one from this node, because a position can be
    /// reached at different plies. A score of 29990 at ply 4 is stored as 29994 and read back at
    /// ply 6 as 29988.
    /// </summary>
    static int ToTable(int score, int ply) => score >= WIN ? score + ply : score <= -WIN ? score - ply : score;

    static int FromTable(int score, int ply) => score >= WIN ? score - ply : score <= -WIN ? score + ply : score;
}
