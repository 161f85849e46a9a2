/*
 * Turns each command line into work on one WeiqiGame and a framed answer. Handle cuts the line
 * into id, command and arguments and hands them to Execute, which returns the reply text or
 * throws; Handle turns the expected exceptions into "?" answers, so a refused command does not end
 * the session. Game, size and komi live on between calls: boardsize and clear_board start a new
 * game from them, and komi rebuilds the game from its history. The writer, search limits and clock
 * come from the base class.
 */
using System.Globalization;
using System.Text;

namespace Quill.Engines.Weiqi;

/// <summary>
/// The Go Text Protocol (version 2) over a pair of text streams, so GTP tools and other programs can play
/// the engine: board set-up, play, genmove (thinking <c>seconds</c> a move, or at a level), undo, final
/// score, showboard. Answers are "= ..." or "? message" followed by a blank line; a numeric id before a
/// command is echoed.
/// </summary>
public sealed class GtpFrontEnd : TextProtocolFrontEnd
{
    /// <summary>
    /// Serves both known_command and list_commands, and is matched in lower case. It is separate
    /// from the switch in Execute, so a new command has to be added in both places.
    /// </summary>
    static readonly string[] Commands =
    [
        "protocol_version", "name", "version", "known_command", "list_commands", "quit", "boardsize", "clear_board",
        "komi", "play", "genmove", "undo", "final_score", "final_status_list", "showboard", "time_settings", "time_left",
    ];

    WeiqiGame mGame = new();
    int mSize = 9;
    double mKomi = 7.5;

    /// <param name="limits">How long genmove thinks (a level or a time per move).</param>
    public GtpFrontEnd(TextWriter output, SearchLimits limits, TimeProvider? time = null)
        : base(output, limits, time)
    {
    }

    /// <summary>Answers one command line; false after "quit".</summary>
    public override bool Handle(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        // "play b D4 # corner" becomes "play b D4". A line that is blank or only a comment gets no
        // answer at all.
        string text = line.Split('#')[0].Trim();
        if (text.Length == 0)
        {
            return true;
        }
        // A null separator splits on any white space, so tabs and runs of spaces work. The text is
        // not empty here, so words[0] exists.
        string[] words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string id = "";
        int at = 0;
        // NumberStyles.None takes digits only, so "-1" is read as a command. The id is echoed as
        // typed: "007" stays "007".
        if (int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            id = words[0];
            at = 1;
        }
        if (at >= words.Length)
        {
            Answer(false, id, "no command after the id");
            return true;
        }
        string command = words[at].ToLowerInvariant();
        string[] args = words[(at + 1)..];
        try
        {
            string reply = Execute(command, args);
            Answer(true, id, reply);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            // Other exception types are not caught and reach the caller.
            Answer(false, id, e.Message);
        }
        // Quit has already been answered by now, so the other side sees "=" before the loop ends.
        return command != "quit";
    }

    void Answer(bool ok, string id, string text)
    {
        // The id follows the sign without a space, as in "=12 true"; an empty text leaves just the
        // sign and id. The literal line feeds keep the frame independent of the writer's NewLine.
        Output.Write((ok ? "=" : "?") + id + (text.Length > 0 ? " " + text : "") + "\n\n");
        // The other program usually waits for this answer before it sends more, so text left in a
        // buffer would stall both.
        Output.Flush();
    }

    string Execute(string command, string[] args)
    {
        switch (command)
        {
            case "protocol_version":
                return "2";
            case "name":
                return "Quill weiqi";
            case "version":
                return typeof(GtpFrontEnd).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
            case "known_command":
                Need(args, 1, "known_command NAME");
                return Array.IndexOf(Commands, args[0].ToLowerInvariant()) >= 0 ? "true" : "false";
            case "list_commands":
                return string.Join('\n', Commands);
            case "quit":
                return "";
            case "boardsize":
                Need(args, 1, "boardsize SIZE");
                // Checked before any field changes, so a refused size leaves the current game as
                // it was.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size is not (9 or 13 or 19))
                {
                    throw new ArgumentException("unacceptable size (9, 13 or 19)");
                }
                mSize = size;
                mGame = new WeiqiGame(mSize, mKomi);
                return "";
            case "clear_board":
                mGame = new WeiqiGame(mSize, mKomi);
                return "";
            case "komi":
                Need(args, 1, "komi NUMBER");
                // The invariant culture makes "6.5" valid under any system locale and refuses
                // "6,5".
                if (!double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double komi))
                {
                    throw new ArgumentException($"komi must be a number, got '{args[0]}'");
                }
                mKomi = komi;
                // Komi goes in through the game's constructor, so the moves so far are replayed
                // into a new game. mKomi must be set first, because Replay reads it.
                mGame = Replay(mGame.History);
                return "";
            case "play":
                Need(args, 2, "play COLOUR MOVE");
                // Play gets only the move and no colour, so the turn has to be checked before it.
                Colour(args[0], mGame.Turn);
                mGame.Play(args[1]);
                return "";
            case "genmove":
                Need(args, 1, "genmove COLOUR");
                Colour(args[0], mGame.Turn);
                // Blocks until the search ends.
                SearchResult result = mGame.StartSearch(Defaults, Time).Wait();
                // The search only proposes a move; playing it keeps this board in step with the
                // one the caller holds.
                mGame.Play(result.Move!);
                return result.Move!;
            case "undo":
                if (!mGame.Undo())
                {
                    throw new InvalidOperationException("cannot undo");
                }
                return "";
            case "final_score":
                (double margin, _) = mGame.Score();
                // The margin is Black's lead: 3.5 gives "B+3.5" and -7.5 gives "W+7.5".
                return margin == 0 ? "0" : (margin > 0 ? "B+" : "W+") + Math.Abs(margin).ToString(CultureInfo.InvariantCulture);
            case "final_status_list":
                Need(args, 1, "final_status_list dead|alive");
                (_, IReadOnlyList<string> dead) = mGame.Score();
                return args[0] == "dead" ? string.Join(' ', dead) : "";
            case "showboard":
                // The line feed puts the picture on its own lines, clear of the "= " that would
                // shift its first row.
                return "\n" + Picture();
            case "time_settings":
            case "time_left":
                return "";
            default:
                throw new ArgumentException("unknown command");
        }
    }

    WeiqiGame Replay(IReadOnlyList<string> moves) => new(mSize, mKomi, moves);

    /// <summary>GTP lets either colour move: a move out of turn is refused here, since the game keeps strict turns.</summary>
    static void Colour(string text, string turn)
    {
        // Brings "B", "b" and "Black" to "black", the form the game's Turn is compared in.
        string colour = text.ToLowerInvariant() switch
        {
            "b" or "black" => "black",
            "w" or "white" => "white",
            _ => throw new ArgumentException($"invalid color '{text}'"),
        };
        if (colour != turn)
        {
            throw new ArgumentException($"it is {turn}'s turn");
        }
    }

    static void Need(string[] args, int count, string usage)
    {
        // Only a minimum: surplus arguments are ignored. Callers rely on it before they index
        // args.
        if (args.Length < count)
        {
            throw new ArgumentException("syntax error: " + usage);
        }
    }

    string Picture()
    {
        GoBoard b = mGame.Board;
        var sb = new StringBuilder();
        const string COLUMNS = "ABCDEFGHJKLMNOPQRST";
        sb.Append("   ").Append(string.Join(' ', COLUMNS[..b.Size].ToCharArray())).Append('\n');
        // y = 0 is row 1 at the bottom, so the rows are printed from the highest y down. Padding
        // the number to two places matches the three blanks before the column letters.
        for (int y = b.Size - 1; y >= 0; y--)
        {
            sb.Append((y + 1).ToString(CultureInfo.InvariantCulture).PadLeft(2)).Append(' ');
            for (int x = 0; x < b.Size; x++)
            {
                int c = b[b.Point(x, y)];
                sb.Append(c == GoBoard.BLACK ? 'X' : c == GoBoard.WHITE ? 'O' : '.');
                if (x < b.Size - 1)
                {
                    sb.Append(' ');
                }
            }
            sb.Append('\n');
        }
        sb.Append("Captured by black: ").Append(b.Captures[1].ToString(CultureInfo.InvariantCulture))
          .Append(", by white: ").Append(b.Captures[2].ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
