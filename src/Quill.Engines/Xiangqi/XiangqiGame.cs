namespace Quill.Engines.Xiangqi;

/// <summary>
/// A xiangqi game: the position, the moves played, the result by the rules, and searches on a copy of the
/// position in the background.
/// <para>
/// Rules of the result: no legal move loses (checkmate or stalemate). A position that occurs for the third
/// time ends the game: when every move of one side in the repeated stretch gave check and not every move of
/// the other did, the checking side loses ("perpetual_check"); otherwise it is a draw ("repetition").
/// Chasing is not told apart from other repetition. 120 plies without a capture draw ("move_limit").
/// </para>
/// </summary>
public sealed class XiangqiGame : IGame
{
    public const int MOVE_LIMIT = 120;

    readonly Position mPosition;
    readonly TranspositionTable mTable = new();
    readonly SearchGuard mSearch = new();
    readonly List<string> mHistory = [];
    readonly Random mRandom;

    /// <param name="fen">The start position when null or empty.</param>
    /// <param name="seed">Seeds the weighted choice of the gentle levels (for repeatable games).</param>
    public XiangqiGame(string? fen = null, int? seed = null)
    {
        mPosition = Xiangqi.Fen.Parse(string.IsNullOrWhiteSpace(fen) ? Xiangqi.Fen.START : fen);
        mRandom = seed is int s ? new Random(s) : new Random();
    }

    public string Fen => Xiangqi.Fen.Write(mPosition);

    /// <summary>The FEN.</summary>
    public string Position => Fen;

    /// <summary>"red" or "black".</summary>
    public string Turn => mPosition.Side == 0 ? "red" : "black";

    public bool InCheck => mPosition.InCheck();

    public IReadOnlyList<string> History => mHistory;

    public IReadOnlyList<string> LegalMoves()
    {
        if (Result is not null)
        {
            return [];
        }
        return mPosition.LegalMoves().ConvertAll(m => MoveText.Write(m));
    }

    /// <summary>Plays a move text; throws naming the fault and leaves the game unchanged for a bad or illegal one.</summary>
    public void Play(string move)
    {
        ArgumentNullException.ThrowIfNull(move);
        mSearch.ThrowIfRunning("play a move");
        if (Result is { } result)
        {
            throw new InvalidOperationException($"the game is over ({result.Winner}, {result.Reason})");
        }
        int m = MoveText.Parse(move);
        if (Xiangqi.Position.HistoryFull(mPosition.Ply))
        {
            throw new InvalidOperationException("the game is too long to record another move");
        }
        int piece = mPosition[Board.From(m)];
        if (piece == 0)
        {
            throw new ArgumentException($"illegal move '{move}': no piece on {move[..2]}");
        }
        if (Piece.Side(piece) != mPosition.Side)
        {
            throw new ArgumentException($"illegal move '{move}': it is {Turn}'s turn");
        }
        if (!mPosition.IsPseudoLegal(m))
        {
            throw new ArgumentException($"illegal move '{move}': the piece cannot move there");
        }
        if (!mPosition.MakeMove(m))
        {
            throw new ArgumentException($"illegal move '{move}': it leaves the king in check");
        }
        mHistory.Add(MoveText.Write(m));
    }

    /// <summary>Takes back the last move; false when there is none.</summary>
    public bool Undo()
    {
        mSearch.ThrowIfRunning("undo a move");
        if (mHistory.Count == 0)
        {
            return false;
        }
        mPosition.UndoMove();
        mHistory.RemoveAt(mHistory.Count - 1);
        return true;
    }

    /// <summary>The result, or null while the game goes on.</summary>
    public GameResult? Result
    {
        get
        {
            string mover = Turn;
            string other = mPosition.Side == 0 ? "black" : "red";
            if (mPosition.LegalMoves().Count == 0)
            {
                return new GameResult(other, mPosition.InCheck() ? "checkmate" : "stalemate");
            }
            if (mPosition.Occurrences() >= 3)
            {
                int rep = mPosition.Repetition();
                bool selfChecks = (rep & 2) != 0, otherChecks = (rep & 4) != 0;
                if (selfChecks && !otherChecks)
                {
                    return new GameResult(other, "perpetual_check");
                }
                if (otherChecks && !selfChecks)
                {
                    return new GameResult(mover, "perpetual_check");
                }
                return new GameResult("draw", "repetition");
            }
            if (mPosition.QuietPlies >= MOVE_LIMIT)
            {
                return new GameResult("draw", "move_limit");
            }
            return null;
        }
    }

    public bool IsSearching => mSearch.IsRunning;

    /// <summary>Starts a search of the current position; refused while another runs or when the game is over.</summary>
    public BackgroundSearch StartSearch(SearchLimits limits, TimeProvider? time = null)
    {
        limits.Validate();
        mSearch.ThrowIfRunning("start a search");
        if (Result is { } result)
        {
            throw new InvalidOperationException($"the game is over ({result.Winner}, {result.Reason})");
        }
        SearchLimits effective = limits.Level > 0 ? limits.Over(Levels.Defaults(limits.Level)) : limits;
        Position copy = mPosition.Clone();
        int seed = mRandom.Next();
        int level = limits.Level;
        return mSearch.Start(new SearchControl(effective, time), control => Think(copy, control, level, seed));
    }

    SearchResult Think(Position position, SearchControl control, int level, int seed)
    {
        var searcher = new Searcher(position, mTable, control);
        if (Levels.Choice(level) is { } choice)
        {
            List<(int Move, int Score)> scored = searcher.ScoreRootMoves(Math.Max(1, control.Limits.Depth));
            int move = WeightedChoice.Pick(scored, choice.Window, choice.Temperature, new Random(seed));
            int score = scored.First(s => s.Move == move).Score;
            var result = new SearchResult(MoveText.Write(move), score, [MoveText.Write(move)], control.Limits.Depth, searcher.Nodes);
            control.Publish(result);
            return result;
        }
        return searcher.Run();
    }
}
