/*
 * Turns command lines into calls on a game and writes the replies. Handle runs one command at a
 * time, while Go leaves the search to a background task whose reporter waits for the result and
 * prints it. Both sides write through Say, whose lock keeps their lines apart. Commands that
 * replace the game call Stop first, so the old search has reported before the new position is set.
 * The dialect chosen by "ucci" or "uci" decides how moves are read and printed.
 */
using System.Globalization;

namespace Quill.Engines.Xiangqi;

/// <summary>
/// UCCI, and UCI as xiangqi peers speak it (moves with ranks 1..10, the variant option "UCI_Variant" set to
/// xiangqi), over text streams. "go" searches in the background and answers "bestmove" when done, so
/// "stop" and "isready" are served meanwhile.
/// </summary>
public sealed class UcciFrontEnd : TextProtocolFrontEnd
{
    readonly object mWriteLock = new();
    XiangqiGame mGame = new();
    BackgroundSearch? mSearch;
    Task? mReporter;
    /// <summary>
    /// False until "uci" arrives, so zero-based ranks are the default.
    /// </summary>
    bool mUci;

    /// <param name="defaults">How long a plain "go" thinks.</param>
    public UcciFrontEnd(TextWriter output, SearchLimits defaults, TimeProvider? time = null)
        : base(output, defaults, time)
    {
    }

    /// <summary>
    /// Waits without cancelling, so a search begun by the last line of input still gets its answer
    /// out.
    /// </summary>
    protected override void OnInputEnded() => Finish();

    /// <summary>Waits for a running "go" to report (end of input, tests).</summary>
    public void Finish() => mReporter?.Wait();

    /// <summary>
    /// Returns false only for "quit", which tells the caller to stop reading. Blank lines are
    /// ignored, and the exception types caught below become an info line, so a bad command does not
    /// end the session.
    /// </summary>
    public override bool Handle(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string[] words = line.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return true;
        }
        try
        {
            switch (words[0])
            {
                case "ucci":
                    mUci = false;
                    Say("id name Quill xiangqi", "id author Quill", "ucciok");
                    break;
                case "uci":
                    mUci = true;
                    Say("id name Quill xiangqi", "id author Quill", "option name UCI_Variant type combo default xiangqi var xiangqi", "uciok");
                    break;
                case "isready":
                    Say("readyok");
                    break;
                case "setoption":
                    SetOption(words);
                    break;
                case "ucinewgame":
                    Stop();
                    mGame = new XiangqiGame();
                    break;
                case "position":
                    Stop();
                    // Assigned only once the whole command has been accepted; a bad position or
                    // move throws first and the previous game stays.
                    mGame = Position(words);
                    break;
                case "go":
                    Go(words);
                    break;
                case "stop":
                    // Does not wait: the reporter prints the best move by itself. Until the search
                    // is done, a new "go" is refused.
                    mSearch?.Cancel();
                    break;
                case "quit":
                    Stop();
                    return false;
                default:
                    Say($"info string unknown command '{words[0]}'");
                    break;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            Say("info string error: " + e.Message);
        }
        return true;
    }

    void SetOption(string[] words)
    {
        int name = Array.IndexOf(words, "name");
        int value = Array.IndexOf(words, "value");
        // An option name may hold several words, so those between "name" and "value" are joined.
        // Options other than the variant are accepted silently.
        if (name > 0 && value > name && string.Join(' ', words[(name + 1)..value]) == "UCI_Variant" && value + 1 < words.Length
            && words[value + 1] != "xiangqi")
        {
            throw new ArgumentException($"only the xiangqi variant is played, not '{words[value + 1]}'");
        }
    }

    XiangqiGame Position(string[] words)
    {
        if (words.Length < 2)
        {
            throw new ArgumentException("position needs startpos or fen");
        }
        int moves = Array.IndexOf(words, "moves");
        // A FEN has several space-separated fields, so it runs up to "moves" or the end of the
        // line.
        int end = moves < 0 ? words.Length : moves;
        XiangqiGame game = words[1] switch
        {
            "startpos" => new XiangqiGame(),
            "fen" => new XiangqiGame(string.Join(' ', words[2..end])),
            _ => throw new ArgumentException($"position needs startpos or fen, got '{words[1]}'"),
        };
        if (moves >= 0)
        {
            foreach (string m in words[(moves + 1)..])
            {
                // Rewrites the move in the game's own notation: "h3e3" under UCI becomes "h2e2".
                game.Play(MoveText.Write(MoveText.Parse(m, mUci)));
            }
        }
        return game;
    }

    void Go(string[] words)
    {
        if (mSearch is { IsDone: false })
        {
            throw new InvalidOperationException("already searching; send stop first");
        }
        SearchLimits limits = Defaults;
        bool infinite = false;
        for (int i = 1; i < words.Length; i++)
        {
            string key = words[i];
            if (key == "infinite")
            {
                infinite = true;
                continue;
            }
            // Words without a following plain number are skipped; NumberStyles.None admits digits
            // only, so a negative time is ignored too.
            if (i + 1 >= words.Length || !long.TryParse(words[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out long n))
            {
                continue;
            }
            i++;
            string mine = mGame.Turn == "red" ? "wtime" : "btime";
            // A recognised key replaces the limits as a whole, so the last one wins: "depth 6
            // movetime 500" gives half a second and no depth limit. With 300000 ms on the clock
            // the search gets 10 seconds. The opponent's clock falls through and changes nothing.
            limits = key switch
            {
                "depth" => new SearchLimits(Depth: (int)n),
                "nodes" => new SearchLimits(Nodes: n),
                "movetime" => new SearchLimits(Seconds: n / 1000.0),
                // Remaining time on the clock: spend a thirtieth of it.
                "time" or "wtime" or "btime" when key == "time" || key == mine => new SearchLimits(Seconds: Math.Max(0.05, n / 30000.0)),
                _ => limits,
            };
        }
        // Applied after the loop, so "infinite" overrides other limits wherever it stands in the
        // line.
        if (infinite)
        {
            limits = new SearchLimits(Seconds: 24 * 3600);
        }
        BackgroundSearch search = mGame.StartSearch(limits, Time);
        mSearch = search;
        // The task holds the local search and not the field, which Stop or a later "go" may
        // change.
        mReporter = Task.Run(() =>
        {
            SearchResult r = search.Wait();
            string pv = string.Join(' ', r.Pv.Select(Convert));
            string best = r.Move is null ? "(none)" : Convert(r.Move);
            Say($"info depth {r.Depth} score {r.Score} nodes {r.Nodes} pv {pv}", r.Move is null ? "nobestmove" : "bestmove " + best);
        });
    }

    string Convert(string move) => mUci ? MoveText.Write(MoveText.Parse(move), oneBasedRanks: true) : move;

    /// <summary>
    /// Cancelling comes before waiting, or this would block until the search ran out its limits. On
    /// return the best move has been printed; with no search running it does nothing.
    /// </summary>
    void Stop()
    {
        mSearch?.Cancel();
        mReporter?.Wait();
        mSearch = null;
        mReporter = null;
    }

    void Say(params string[] lines)
    {
        // Holding the lock over the group keeps an info line and its best move together. The flush
        // matters because a peer on a pipe waits for the reply.
        lock (mWriteLock)
        {
            foreach (string l in lines)
            {
                Output.Write(l + "\n");
            }
            Output.Flush();
        }
    }
}
