/*
 * Reads one protocol line per Handle call and keeps a WuziqiGame in step with what the peer
 * reports. START or RESTART must create the game before TURN, BEGIN, BOARD or TAKEBACK can work,
 * while INFO may come earlier, because rule and turn time are stored apart from the game. After
 * BOARD, lines go to the stone collector until DONE or an error. Every engine move goes through
 * Reply, which searches, plays the result on the game and writes it as zero-based x,y.
 */
using System.Globalization;

namespace Quill.Engines.Wuziqi;

/// <summary>
/// The Gomocup text protocol over text streams: START, RESTART, BEGIN, TURN x,y, BOARD ... DONE,
/// TAKEBACK x,y, INFO (rule, timeout_turn), ABOUT, END. Points are "x,y" from 0; only the 15 x 15 board is
/// played. Errors answer "ERROR message".
/// </summary>
public sealed class GomocupFrontEnd : TextProtocolFrontEnd
{
    /// <summary>
    /// Null until START or RESTART succeeds; Game() turns that null into an error reply.
    /// </summary>
    WuziqiGame? mGame;
    /// <summary>
    /// Read when a game is created, so INFO rule leaves a running game alone and applies from the
    /// next START, RESTART or BOARD.
    /// </summary>
    Rule mRule = Rule.Freestyle;
    /// <summary>
    /// Zero means no turn time was given, and Reply then uses Defaults.
    /// </summary>
    double mTurnSeconds;
    /// <summary>
    /// Non-null only between BOARD and DONE, which makes it the flag for collecting mode as well as
    /// the list.
    /// </summary>
    List<(int X, int Y, int Who)>? mBoardLines;

    public GomocupFrontEnd(TextWriter output, SearchLimits defaults, TimeProvider? time = null)
        : base(output, defaults, time)
    {
    }

    /// <summary>
    /// Returns false for END alone; a failed command still returns true, so the session goes on. A
    /// null line throws outside the try and is not turned into an ERROR reply.
    /// </summary>
    public override bool Handle(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string text = line.Trim();
        if (text.Length == 0)
        {
            return true;
        }
        try
        {
            if (mBoardLines is not null)
            {
                Board(text);
                return true;
            }
            string[] words = text.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            string args = words.Length > 1 ? words[1] : "";
            switch (words[0].ToUpperInvariant())
            {
                case "START":
                    if (args.Trim() != "15")
                    {
                        throw new ArgumentException($"unsupported board size '{args}': only 15 is played");
                    }
                    mGame = new WuziqiGame(mRule);
                    Say("OK");
                    break;
                case "RESTART":
                    mGame = new WuziqiGame(mRule);
                    Say("OK");
                    break;
                case "BEGIN":
                    Reply();
                    break;
                case "TURN":
                    // If this move ends the game, it stays played and StartSearch in Reply throws,
                    // so the peer gets an ERROR line instead of a point.
                    Game().Play(Point(args));
                    Reply();
                    break;
                case "BOARD":
                    // Called only for its exception: without a game, BOARD is refused before
                    // collecting mode begins.
                    Game();
                    mBoardLines = [];
                    break;
                case "TAKEBACK":
                    // Contains runs first so that History[^1] is not reached on an empty history.
                    // Both sides are compared as MoveText strings, which works because Play stores
                    // its moves in that same form.
                    if (!Game().History.Contains(Point(args)) || Game().History[^1] != Point(args))
                    {
                        throw new ArgumentException($"the last move is not {args}");
                    }
                    Game().Undo();
                    Say("OK");
                    break;
                case "INFO":
                    Info(args);
                    break;
                case "ABOUT":
                    Say("name=\"Quill wuziqi\", version=\"1.0\", author=\"Quill\", country=\"CN\"");
                    break;
                case "END":
                    return false;
                default:
                    throw new ArgumentException($"unknown command '{words[0]}'");
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            // Leaves collecting mode, so the line after a bad stone is read as a command again.
            mBoardLines = null;
            Say("ERROR " + e.Message);
        }
        return true;
    }

    WuziqiGame Game() => mGame ?? throw new InvalidOperationException("no game: send START 15 first");

    void Info(string args)
    {
        string[] kv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A missing or non-integer value is dropped without an answer, as are keys the switch does
        // not list.
        if (kv.Length < 2 || !long.TryParse(kv[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            return;
        }
        switch (kv[0])
        {
            case "rule":
                // Bit 1 asks for exactly five; renju (bit 4) is not played and falls back to it.
                mRule = (value & 1) != 0 || (value & 4) != 0 ? Rule.Standard : Rule.Freestyle;
                break;
            case "timeout_turn":
                // Milliseconds to seconds, keeping a fifth in reserve: 5000 gives 4.0.
                mTurnSeconds = value > 0 ? value / 1000.0 * 0.8 : 0;
                break;
        }
    }

    void Board(string text)
    {
        if (text.Equals("DONE", StringComparison.OrdinalIgnoreCase))
        {
            List<(int X, int Y, int Who)> lines = mBoardLines!;
            // Cleared before the checks below, which may throw, so DONE ends collecting mode
            // whatever happens.
            mBoardLines = null;
            // BOARD lists stones, not their order, and it is our turn: with equal counts we started (black).
            var mine = lines.Where(l => l.Who == 1).ToList();
            var theirs = lines.Where(l => l.Who == 2).ToList();
            if (theirs.Count - mine.Count is < 0 or > 1)
            {
                throw new ArgumentException("the stone counts do not fit our turn: the opponent must have as many stones as we or one more");
            }
            // With 3 stones each we are black and go first; with 3 of ours and 4 of theirs the
            // opponent opened, so its list goes first.
            var first = mine.Count == theirs.Count ? mine : theirs;
            var second = ReferenceEquals(first, mine) ? theirs : mine;
            var game = new WuziqiGame(mRule);
            // Game.Play gives colours by turn, so the lists are interleaved. When first is one
            // stone longer, its last stone has no partner.
            for (int i = 0; i < first.Count; i++)
            {
                game.Play(Text(first[i].X, first[i].Y));
                if (i < second.Count)
                {
                    game.Play(Text(second[i].X, second[i].Y));
                }
            }
            // Assigned only after every stone went in; a duplicate point throws above and leaves
            // the earlier game in place.
            mGame = game;
            Reply();
            return;
        }
        string[] parts = text.Split(',');
        if (parts.Length != 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int who) || who is < 1 or > 3)
        {
            throw new FormatException($"bad BOARD line '{text}': expected x,y,who");
        }
        (int x, int y) = Coordinates(parts[0] + "," + parts[1]);
        mBoardLines!.Add((x, y, who));
    }

    void Reply()
    {
        WuziqiGame game = Game();
        SearchLimits limits = mTurnSeconds > 0 ? new SearchLimits(Seconds: mTurnSeconds) : Defaults;
        // Blocks until the search ends, which the next line needs because Play refuses to run
        // during a search.
        SearchResult r = game.StartSearch(limits, Time).Wait();
        game.Play(r.Move!);
        int p = MoveText.Parse(r.Move!);
        Say($"{Wuziqi.Board.X(p)},{Wuziqi.Board.Y(p)}");
    }

    /// <summary>
    /// Protocol "7,7" becomes "h8": columns turn into letters and rows start from 1.
    /// </summary>
    static string Point(string args)
    {
        (int x, int y) = Coordinates(args);
        return Text(x, y);
    }

    static string Text(int x, int y) => MoveText.Write(Wuziqi.Board.Point(x, y));

    static (int X, int Y) Coordinates(string args)
    {
        string[] xy = args.Trim().Split(',');
        // NumberStyles.None refuses signs and blanks, so "-1,3" fails here and the range check
        // below needs only the upper bound.
        if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out int y))
        {
            throw new FormatException($"bad point '{args}': expected x,y");
        }
        if (x >= Wuziqi.Board.SIZE || y >= Wuziqi.Board.SIZE)
        {
            throw new FormatException($"point {x},{y} is off the 15 x 15 board");
        }
        return (x, y);
    }

    void Say(string line)
    {
        // A fixed "\n" keeps the line end the same on each platform, and the flush sends the
        // answer before the peer waits for it.
        Output.Write(line + "\n");
        Output.Flush();
    }
}
