/*
 * Keeps a board and its move texts in step: Play and Undo change both, and both refuse to run
 * while a search is active. The result is worked out from the board on each request, so undoing a
 * winning move reopens the game. StartSearch clones the board, combines the caller's limits with
 * those of the level and runs a Searcher through mSearch, which tracks whether a search is
 * running. FindVcf also works on a clone, but on the calling thread.
 */
namespace Quill.Engines.Wuziqi;

/// <summary>
/// A five-in-a-row game on 15 x 15 under the free-style or standard rule: the stones played, the result,
/// and searches on a copy in the background. Black moves first.
/// </summary>
public sealed class WuziqiGame : IGame
{
    readonly Board mBoard;
    readonly SearchGuard mSearch = new();
    readonly List<string> mHistory = [];
    readonly Random mRandom;

    public WuziqiGame(Rule rule = Rule.Freestyle, IEnumerable<string>? moves = null, int? seed = null)
    {
        mBoard = new Board(rule);
        // A given seed makes the weighted choices of level 1 repeatable for the same sequence of
        // searches.
        mRandom = seed is int s ? new Random(s) : new Random();
        if (moves is not null)
        {
            int i = 0;
            foreach (string m in moves)
            {
                i++;
                try
                {
                    Play(m);
                }
                catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
                {
                    // Gives callers one exception type that names the move, counted from 1: "h8
                    // h8" fails at move 2 because the point is taken.
                    throw new FormatException($"move {i} of the list: {e.Message}", e);
                }
            }
        }
    }

    /// <summary>Reads a rule name: "freestyle" or "standard".</summary>
    public static Rule ParseRule(string? name) => name?.ToLowerInvariant() switch
    {
        null or "" or "freestyle" or "free-style" or "free" => Rule.Freestyle,
        "standard" or "exact" => Rule.Standard,
        _ => throw new ArgumentException($"unknown rule '{name}' (expected freestyle or standard)"),
    };

    /// <summary>A game from a move list text: points separated by spaces or commas.</summary>
    public static WuziqiGame FromText(string text, Rule rule = Rule.Freestyle, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new WuziqiGame(rule, text.Split([' ', ',', ';', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries), seed);
    }

    internal Board Board => mBoard;

    public Rule Rule => mBoard.Rule;

    public string Turn => mBoard.ToMove == Board.BLACK ? "black" : "white";

    public IReadOnlyList<string> History => mHistory;

    /// <summary>The move list text.</summary>
    public string Position => string.Join(' ', mHistory);

    public IReadOnlyList<string> LegalMoves()
    {
        if (Result is not null)
        {
            return [];
        }
        var moves = new List<string>();
        foreach (int p in Board.Points)
        {
            if (mBoard.IsEmpty(p))
            {
                moves.Add(MoveText.Write(p));
            }
        }
        return moves;
    }

    public void Play(string move)
    {
        ArgumentNullException.ThrowIfNull(move);
        // All checks come before the board is touched, so a refused move leaves board and history
        // unchanged.
        mSearch.ThrowIfRunning("play a move");
        if (Result is { } result)
        {
            throw new InvalidOperationException($"the game is over ({result.Winner}, {result.Reason})");
        }
        int p = MoveText.Parse(move);
        if (!mBoard.IsEmpty(p))
        {
            throw new ArgumentException($"illegal move '{move}': the point is taken");
        }
        mBoard.Play(p);
        // Stores the normal form, so " H8 " is kept as "h8" and history entries can be compared as
        // text.
        mHistory.Add(MoveText.Write(p));
    }

    /// <summary>
    /// Returns false when there is nothing to undo. It also works after the game is over.
    /// </summary>
    public bool Undo()
    {
        mSearch.ThrowIfRunning("undo a move");
        if (mHistory.Count == 0)
        {
            return false;
        }
        mBoard.Undo();
        mHistory.RemoveAt(mHistory.Count - 1);
        return true;
    }

    public GameResult? Result
    {
        get
        {
            (int winner, bool overline) = mBoard.LastMoveWins();
            // Tested before the full board, so a five completed on the last empty point counts as
            // a win and not a draw.
            if (winner != 0)
            {
                return new GameResult(winner == Board.BLACK ? "black" : "white", overline ? "overline" : "five");
            }
            return mBoard.IsFull ? new GameResult("draw", "board_full") : null;
        }
    }

    public bool IsSearching => mSearch.IsRunning;

    /// <summary>A forced win by fours for the side to move within <paramref name="maxMoves"/> of its moves, or null.</summary>
    public IReadOnlyList<string>? FindVcf(int maxMoves = 10, long maxNodes = 2_000_000)
    {
        if (Result is not null)
        {
            return null;
        }
        // The node limit can end the search early, so null means no win was found within the
        // limits, not that none exists.
        var control = new SearchControl(new SearchLimits(Nodes: maxNodes));
        List<int>? line = new ThreatSolver(mBoard.Clone(), control).FindVcf(maxMoves);
        return line?.ConvertAll(MoveText.Write);
    }

    public BackgroundSearch StartSearch(SearchLimits limits, TimeProvider? time = null)
    {
        limits.Validate();
        mSearch.ThrowIfRunning("start a search");
        if (Result is { } result)
        {
            throw new InvalidOperationException($"the game is over ({result.Winner}, {result.Reason})");
        }
        // Level 0 takes the limits as given; the level number still reaches Levels.Threats below,
        // where 0 selects full strength.
        SearchLimits effective = limits.Level > 0 ? limits.Over(Levels.Defaults(limits.Level)) : limits;
        // The copy is made before the search starts, so the search never touches the game's own
        // board.
        Board copy = mBoard.Clone();
        int level = limits.Level;
        // Random is not thread-safe, so the search gets its own generator, seeded here on the
        // calling thread.
        var random = new Random(mRandom.Next());
        return mSearch.Start(new SearchControl(effective, time), control =>
        {
            (int vcf, int vct) = Levels.Threats(level);
            Func<List<(int Point, int Score)>, int>? choose = null;
            if (Levels.Choice(level) is { } c)
            {
                // Only level 1 has a Choice; it picks among the 12 best-scored candidates, and a
                // non-null choose makes Run skip alpha-beta.
                choose = candidates => WeightedChoice.Pick(candidates.Take(12).ToList(), c.Window, c.Temperature, random);
            }
            SearchResult r = new Searcher(copy, control).Run(vcf, vct, choose);
            // Run publishes only in its deepening stage, so wins, blocks and weighted picks are
            // published here.
            control.Publish(r);
            return r;
        });
    }
}
