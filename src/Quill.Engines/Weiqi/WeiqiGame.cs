/*
 * Runs one game by keeping a live board in step with its move list, text history and position
 * hashes. Moves given to the constructor or read from SGF go through Play just as a caller's do,
 * so the same checks apply to them. Undo rebuilds the board by replaying the remaining moves from
 * the untouched starting position, which Position also replays to write the record. StartSearch
 * gives the background work its own copies of the board and the seen positions, and mSearch is
 * asked before a move, an undo or another search is allowed.
 */
using System.Globalization;
using System.Text;

namespace Quill.Engines.Weiqi;

/// <summary>
/// A Go game on 9, 13 or 19 lines under Chinese area scoring with komi and positional superko: the board,
/// the moves, captures and the ko point, the result after two passes (dead stones estimated by playouts)
/// or a resignation, and searches on a copy in the background.
/// </summary>
public sealed class WeiqiGame : IGame
{
    /// <summary>
    /// The starting position, with any set-up stones. Moves are played on mBoard only, because Undo
    /// and Position both need this board as it was at the start.
    /// </summary>
    readonly GoBoard mSetup;
    readonly GoBoard mBoard;
    readonly List<int> mMoves = [];
    /// <summary>
    /// One hash for the start and one after each move, so it is one entry longer than mMoves and
    /// can hold the same hash twice.
    /// </summary>
    readonly List<ulong> mHashes = [];
    /// <summary>
    /// The distinct values of mHashes, for a quick superko look-up.
    /// </summary>
    readonly HashSet<ulong> mSeen = [];
    /// <summary>
    /// Move texts as played. It also holds a resignation, which mMoves does not, so it can be one
    /// entry longer than mMoves.
    /// </summary>
    readonly List<string> mHistory = [];
    readonly SearchGuard mSearch = new();
    readonly Random mRandom;
    /// <summary>
    /// Passed to each Mcts this game creates, so it outlives a single search.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentBag<Tree> mTrees = [];
    string? mResigned;
    (int Moves, GameResult Result)? mScored;

    public WeiqiGame(int size = 9, double komi = 7.5, IEnumerable<string>? moves = null, int? seed = null)
        : this(new GoBoard(size), komi, seed)
    {
        if (moves is not null)
        {
            // Colour 0 tells PlayList that the texts are in the game's own move notation and
            // belong to whoever is to move.
            PlayList(moves.Select(m => (0, m)), "move");
        }
    }

    WeiqiGame(GoBoard setup, double komi, int? seed)
    {
        // NaN needs its own test because any comparison with it is false, so the range check alone
        // would let it through.
        if (double.IsNaN(komi) || double.IsInfinity(komi) || Math.Abs(komi) > 1000)
        {
            throw new ArgumentException($"komi must be a number of points, got {komi.ToString(CultureInfo.InvariantCulture)}");
        }
        mSetup = setup;
        mBoard = setup.Clone();
        Komi = komi;
        mRandom = seed is int s ? new Random(s) : new Random();
        // The start counts as a position already seen, so a move that recreates it is refused as
        // superko.
        mHashes.Add(mBoard.Hash);
        mSeen.Add(mBoard.Hash);
    }

    /// <summary>A game from an SGF record's main line.</summary>
    public static WeiqiGame FromSgf(string sgf, int? seed = null)
    {
        Sgf.Record record = Sgf.Parse(sgf);
        var setup = new GoBoard(record.Size);
        foreach ((int colour, string point) in record.Setup)
        {
            // A set-up stone needs a real point, so a value that reads as a pass is an error here,
            // though it is valid for a move.
            int p = Sgf.Point(setup, point);
            if (p == GoBoard.PASS || !setup.Setup(p, colour))
            {
                throw new FormatException($"SGF set-up stone [{point}] is not on an empty point with a liberty");
            }
        }
        // An explicit PL decides who starts. Without it, set-up stones that are all black are
        // treated as a handicap and white starts; otherwise the board's own side to move stands.
        if (record.FirstPlayer is int first)
        {
            setup.SetToMove(first);
        }
        else if (record.Setup.Count > 0 && record.Setup.All(s => s.Colour == GoBoard.BLACK))
        {
            setup.SetToMove(GoBoard.WHITE);
        }
        var game = new WeiqiGame(setup, record.Komi, seed);
        game.PlayList(record.Moves.Select(m => (m.Colour, m.Point)), "SGF move");
        return game;
    }

    /// <summary>
    /// Plays the moves in order and stops at the first bad one, reporting its number counted from
    /// 1, such as "SGF move 12: ...".
    /// </summary>
    void PlayList(IEnumerable<(int Colour, string Point)> moves, string what)
    {
        int i = 0;
        foreach ((int colour, string text) in moves)
        {
            i++;
            try
            {
                if (colour != 0)
                {
                    // A record names the colour of each move, and two moves running by one side
                    // are refused; no pass is inserted between them.
                    if (colour != mBoard.ToMove)
                    {
                        throw new ArgumentException($"it is {Turn}'s turn");
                    }
                    // Play takes move text, not SGF letters, so the point is converted to the
                    // board and then to that notation.
                    Play(MoveText.Write(mBoard, Sgf.Point(mBoard, text)));
                }
                else
                {
                    Play(text);
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                throw new FormatException($"{what} {i}: {e.Message}", e);
            }
        }
    }

    public int Size => mBoard.Size;

    public double Komi { get; }

    internal GoBoard Board => mBoard;

    public string Turn => mBoard.ToMove == GoBoard.BLACK ? "black" : "white";

    public IReadOnlyList<string> History => mHistory;

    /// <summary>Stones captured by black and by white.</summary>
    public (int Black, int White) Captures => (mBoard.Captures[GoBoard.BLACK], mBoard.Captures[GoBoard.WHITE]);

    /// <summary>The point the side to move may not retake at once, or null.</summary>
    public string? KoPoint => mBoard.Ko == 0 ? null : MoveText.Write(mBoard, mBoard.Ko);

    /// <summary>
    /// Lists the playable points row by row and then the pass, which is always present while the
    /// game goes on. The superko test comes last because it copies the board for each point.
    /// </summary>
    public IReadOnlyList<string> LegalMoves()
    {
        if (Result is not null)
        {
            return [];
        }
        var moves = new List<string>();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int p = mBoard.Point(x, y);
                if (mBoard.IsLegal(p, mBoard.ToMove) && !RepeatsPosition(p))
                {
                    moves.Add(MoveText.Write(mBoard, p));
                }
            }
        }
        moves.Add(MoveText.PASS);
        return moves;
    }

    /// <summary>
    /// Tries the move on a copy, so captures are included in the hash that is compared. The point
    /// must already have passed IsLegal.
    /// </summary>
    bool RepeatsPosition(int point)
    {
        GoBoard after = mBoard.Clone();
        after.Play(point);
        return mSeen.Contains(after.Hash);
    }

    /// <summary>
    /// Every refusal comes before the first change to the game's state, so a rejected move leaves
    /// the board, lists and hashes as they were.
    /// </summary>
    public void Play(string move)
    {
        ArgumentNullException.ThrowIfNull(move);
        mSearch.ThrowIfRunning("play a move");
        if (Result is { } result)
        {
            throw new InvalidOperationException($"the game is over ({result.Winner}, {result.Reason})");
        }
        if (move.Trim().Equals(MoveText.RESIGN, StringComparison.OrdinalIgnoreCase))
        {
            // A resignation is not a board move: the side is noted and only the history grows,
            // which is why Undo handles it separately.
            mResigned = Turn;
            mHistory.Add(MoveText.RESIGN);
            return;
        }
        int p = MoveText.Parse(mBoard, move);
        if (p != GoBoard.PASS)
        {
            // The order of these tests chooses the message: once a taken point and the ko are
            // ruled out, whatever IsLegal still refuses is reported as suicide.
            if (mBoard[p] != GoBoard.EMPTY)
            {
                throw new ArgumentException($"illegal move '{move}': the point is taken");
            }
            if (p == mBoard.Ko)
            {
                throw new ArgumentException($"illegal move '{move}': it retakes the ko at once");
            }
            if (!mBoard.IsLegal(p, mBoard.ToMove))
            {
                throw new ArgumentException($"illegal move '{move}': suicide");
            }
            if (RepeatsPosition(p))
            {
                throw new ArgumentException($"illegal move '{move}': it repeats an earlier position (superko)");
            }
        }
        // The lists grow together, passes included, because Undo removes one entry from each. The
        // history gets the text written from the point, not the caller's spelling.
        mBoard.Play(p);
        mMoves.Add(p);
        mHistory.Add(MoveText.Write(mBoard, p));
        mHashes.Add(mBoard.Hash);
        mSeen.Add(mBoard.Hash);
    }

    public bool Undo()
    {
        mSearch.ThrowIfRunning("undo a move");
        if (mHistory.Count == 0)
        {
            return false;
        }
        if (mResigned is not null)
        {
            mResigned = null;
            mHistory.RemoveAt(mHistory.Count - 1);
            return true;
        }
        mMoves.RemoveAt(mMoves.Count - 1);
        mHistory.RemoveAt(mHistory.Count - 1);
        ulong hash = mHashes[^1];
        mHashes.RemoveAt(mHashes.Count - 1);
        // A pass skips the superko test, so a position may be listed twice. With hashes h0, h1,
        // h1, undoing the last must keep h1 in the set, as the earlier entry still forbids it.
        if (!mHashes.Contains(hash))
        {
            mSeen.Remove(hash);
        }
        // Replaying from the start brings back captured stones, the ko point and the pass count
        // without storing them per move. The moves were checked when first played, so they go
        // straight to the board.
        mBoard.CopyFrom(mSetup);
        foreach (int m in mMoves)
        {
            mBoard.Play(m);
        }
        return true;
    }

    /// <summary>Black's area minus white's minus komi with the estimated dead stones removed, and those stones.</summary>
    public (double Margin, IReadOnlyList<string> Dead) Score()
    {
        bool[] dead = DeadStones.Estimate(mBoard);
        var list = new List<string>();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int p = mBoard.Point(x, y);
                if (dead[p])
                {
                    list.Add(MoveText.Write(mBoard, p));
                }
            }
        }
        // A positive margin favours black. An area lead of 7 with komi 7.5 gives -0.5, a win for
        // white by half a point.
        return (mBoard.AreaScore(dead) - Komi, list);
    }

    public GameResult? Result
    {
        get
        {
            // Resignation is looked at first, as it ends the game whatever the pass count. Without
            // it, the result stays null until two passes in a row.
            if (mResigned is not null)
            {
                return new GameResult(mResigned == "black" ? "white" : "black", "resign");
            }
            if (mBoard.Passes < 2)
            {
                return null;
            }
            if (mScored is { } cached && cached.Moves == mMoves.Count)
            {
                return cached.Result;
            }
            double margin = Score().Margin;
            // The sign picks the winner and the size is reported without it: -0.5 becomes white by
            // 0.5. A draw needs an exact zero, so a half-point komi rules it out.
            GameResult result = margin == 0 ? new GameResult("draw", "score") : new GameResult(margin > 0 ? "black" : "white", "score", Math.Abs(margin));
            mScored = (mMoves.Count, result);
            return result;
        }
    }

    public bool IsSearching => mSearch.IsRunning;

    /// <summary>The SGF record of the game.</summary>
    public string Position
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append("(;GM[1]FF[4]CA[UTF-8]SZ[").Append(Size.ToString(CultureInfo.InvariantCulture))
              .Append("]KM[").Append(Komi.ToString(CultureInfo.InvariantCulture)).Append("]RU[Chinese]");
            // The stones come from the starting board, not the current one, since the moves that
            // follow reproduce everything after it.
            var black = new List<string>();
            var white = new List<string>();
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    int p = mSetup.Point(x, y);
                    if (mSetup[p] == GoBoard.BLACK)
                    {
                        black.Add(Sgf.PointText(mSetup, p));
                    }
                    else if (mSetup[p] == GoBoard.WHITE)
                    {
                        white.Add(Sgf.PointText(mSetup, p));
                    }
                }
            }
            if (black.Count > 0)
            {
                sb.Append("AB").Append(string.Concat(black.Select(b => "[" + b + "]")));
            }
            if (white.Count > 0)
            {
                sb.Append("AW").Append(string.Concat(white.Select(w => "[" + w + "]")));
            }
            if (mSetup.ToMove == GoBoard.WHITE)
            {
                sb.Append("PL[W]");
            }
            // The replay supplies the colour of each move, so it must be read before the move is
            // played on the copy.
            var replay = mSetup.Clone();
            foreach (int m in mMoves)
            {
                sb.Append(';').Append(replay.ToMove == GoBoard.BLACK ? 'B' : 'W').Append('[').Append(Sgf.PointText(replay, m)).Append(']');
                replay.Play(m);
            }
            if (Result is { } r)
            {
                string winner = r.Winner == "black" ? "B" : r.Winner == "white" ? "W" : "0";
                sb.Append(";C[").Append(winner).Append('+').Append(r.Reason == "resign" ? "R" : r.Margin.ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            sb.Append(')');
            return sb.ToString();
        }
    }

    /// <summary>
    /// Whether the side to move wins by passing now: the opponent has just passed, so the game would end and
    /// be counted as <see cref="Result"/> counts it (dead stones removed). Playing on then only fills its
    /// own territory, move after move, for a player who wants the game over.
    /// </summary>
    static bool PassingWins(GoBoard board, double komi)
    {
        // With exactly one pass on the board, another makes two and ends the game; at any other
        // count passing settles nothing.
        if (board.Passes != 1)
        {
            return false;
        }
        double margin = board.AreaScore(DeadStones.Estimate(board)) - komi;
        // A zero margin is a draw and counts as a win for neither side, so the search goes on.
        return board.ToMove == GoBoard.BLACK ? margin > 0 : margin < 0;
    }

    public BackgroundSearch StartSearch(SearchLimits limits, TimeProvider? time = null)
    {
        limits.Validate();
        mSearch.ThrowIfRunning("start a search");
        if (Result is { } result)
        {
            throw new InvalidOperationException($"the game is over ({result.Winner}, {result.Reason})");
        }
        // A level brings in its default limits; level 0 uses the limits as given. The node budget
        // then sets the threads: 2000 nodes allow at most 4, 300 give 1, and no node limit gives
        // all cores but one.
        SearchLimits effective = limits.Level > 0 ? limits.Over(Levels.Defaults(limits.Level)) : limits;
        // The copies are made here, before the work starts, so the background code never touches
        // the live board or set.
        GoBoard copy = mBoard.Clone();
        var seen = new HashSet<ulong>(mSeen);
        int level = limits.Level;
        // Drawn from the game's generator on the caller's side, so the search does not share
        // mRandom; a seeded game hands out the same sequence of search seeds.
        int seed = mRandom.Next();
        // Small budgets are not worth many threads; big ones use every core but one (the frame's).
        int threads = Math.Clamp(effective.Nodes > 0 ? (int)(effective.Nodes / 500) : int.MaxValue, 1, Math.Max(1, Environment.ProcessorCount - 1));
        return mSearch.Start(new SearchControl(effective, time), control =>
        {
            // No search is needed when a pass already wins; it is reported with the top score of
            // the 0 to 1000 scale.
            if (PassingWins(copy, Komi))
            {
                var passed = new SearchResult(MoveText.PASS, 1000, [MoveText.PASS], 1, 0);
                control.Publish(passed);
                return passed;
            }
            var mcts = new Mcts(copy, Komi, seen, control, threads, mTrees);
            (List<(int Move, float Visits, double WinRate)> moves, List<int> pv) = mcts.Run((ulong)seed);
            int choice = moves[0].Move;
            double rate = moves[0].WinRate;
            if (Levels.Choice(level) is { } c)
            {
                float most = moves[0].Visits;
                // Drops moves with less than an eighth of the first move's visits, whose win rates
                // rest on few playouts: with 800 visits at the top, a move needs 100 to stay.
                var sensible = moves.Where(m => m.Visits >= most / 8).Select(m => (m.Move, (int)(m.WinRate * 1000))).ToList();
                choice = WeightedChoice.Pick(sensible, c.Window, c.Temperature, new Random(seed));
                // The rate must follow the chosen move, as the resignation test and the reported
                // score use it. The search's line began with its own best move, so it gives way to
                // the choice alone.
                rate = moves.First(m => m.Move == choice).WinRate;
                pv = [choice];
            }
            string text = MoveText.Write(copy, choice);
            // Levels 1 and 2 never resign. Level 0 and levels from 3 up do so only after 1000
            // playouts with a win rate below 4 percent, so a thin sample cannot end the game.
            if (level is 0 or >= 3 && mcts.Playouts >= 1000 && rate < 0.04)
            {
                text = MoveText.RESIGN;
            }
            List<string> line = pv.Count > 0 && pv[0] == choice ? [.. pv.Select(m => MoveText.Write(copy, m))] : [text];
            if (text == MoveText.RESIGN)
            {
                line = [text];
            }
            // The win rate becomes a score in thousandths, so 0.537 is reported as 537, and the
            // length of the line serves as the depth.
            var r = new SearchResult(text, (int)Math.Round(rate * 1000), line, line.Count, mcts.Playouts);
            control.Publish(r);
            return r;
        });
    }
}
