/*
 * Reads the main line of a game record in one left-to-right pass and converts between its letter
 * pairs and board points. Parse needs no board: it returns every point as raw text, and a caller
 * turns that text into a point with Point once it has a board of the record's size. PointText goes
 * the other way when a game is written out. Text that cannot be read ends in a FormatException
 * that quotes the offending value, property or character where there is one.
 */
using System.Globalization;
using System.Text;

namespace Quill.Engines.Weiqi;

/// <summary>
/// The main line of an SGF game record: board size (SZ), komi (KM), set-up stones (AB, AW), the player to
/// start (PL) and the moves (B, W; an empty value or "tt" on boards up to 19 is a pass). Variations after
/// the main line are skipped.
/// </summary>
public static class Sgf
{
    public sealed record Record(int Size, double Komi, List<(int Colour, string Point)> Setup, int? FirstPlayer, List<(int Colour, string Point)> Moves);

    public static Record Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = text.IndexOf('(', StringComparison.Ordinal);
        if (i < 0 || text.IndexOf(';', i) < 0)
        {
            throw new FormatException("SGF must start with '(' and a node ';'");
        }
        // These values stand when the record lacks the property: 19 lines, 7.5 komi and no named
        // first player.
        int size = 19;
        double komi = 7.5;
        int? first = null;
        var setup = new List<(int, string)>();
        var moves = new List<(int, string)>();
        bool closed = false;
        i++;
        // Nodes and properties feed the same lists, so moves keep their order in the text. For
        // "(;B[aa](;W[bb])(;W[cc]))" the loop collects B aa and W bb, then stops at the first ')'
        // and never reaches W cc.
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '(')
            {
                // A variation: the first one carries the main line on.
                i++;
                continue;
            }
            if (c == ')')
            {
                // The first close ends the deepest first variation: the main line is complete and what
                // follows are other variations.
                closed = true;
                break;
            }
            if (c == ';' || char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (!char.IsAsciiLetterUpper(c))
            {
                throw new FormatException($"SGF has an unexpected '{c}' at offset {i}");
            }
            int start = i;
            // Only the first letter has to be upper case; the rest of the name may be mixed, and a
            // name the switch below does not list is read with its values and dropped.
            while (i < text.Length && char.IsAsciiLetter(text[i]))
            {
                i++;
            }
            string name = text[start..i];
            var values = new List<string>();
            // A property may carry several values with white space between them: AB[aa] [bb]
            // yields two entries. The loop ends at the first character that is neither white space
            // nor '['.
            while (true)
            {
                while (i < text.Length && char.IsWhiteSpace(text[i]))
                {
                    i++;
                }
                if (i >= text.Length || text[i] != '[')
                {
                    break;
                }
                var value = new StringBuilder();
                i++;
                while (i < text.Length && text[i] != ']')
                {
                    // A backslash is dropped and the character after it is taken literally, so an
                    // escaped ']' becomes part of the value instead of ending it.
                    if (text[i] == '\\' && i + 1 < text.Length)
                    {
                        i++;
                    }
                    value.Append(text[i++]);
                }
                if (i >= text.Length)
                {
                    throw new FormatException($"SGF property {name} has an unclosed value");
                }
                i++;
                values.Add(value.ToString());
            }
            if (values.Count == 0)
            {
                throw new FormatException($"SGF property {name} has no value");
            }
            // Without a default case, other properties such as comments are accepted and ignored.
            // If SZ, KM or PL occurs again, the later value replaces the earlier one.
            switch (name)
            {
                case "SZ":
                    // NumberStyles.None admits digits alone, so "19" passes while "+19", " 19" and
                    // "19:19" are refused.
                    if (!int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out size))
                    {
                        throw new FormatException($"SGF board size SZ[{values[0]}] is not a number");
                    }
                    break;
                case "KM":
                    // The invariant culture makes "6.5" mean the same on every machine. The
                    // permitted range is checked later, by the WeiqiGame constructor.
                    if (!double.TryParse(values[0], NumberStyles.Float, CultureInfo.InvariantCulture, out komi))
                    {
                        throw new FormatException($"SGF komi KM[{values[0]}] is not a number");
                    }
                    break;
                case "PL":
                    first = Colour(values[0]);
                    break;
                case "AB":
                case "AW":
                    foreach (string v in values)
                    {
                        setup.Add((name == "AB" ? GoBoard.BLACK : GoBoard.WHITE, v));
                    }
                    break;
                case "B":
                case "W":
                    moves.Add((name == "B" ? GoBoard.BLACK : GoBoard.WHITE, values[0]));
                    break;
                case "GM":
                    if (values[0] != "1")
                    {
                        throw new FormatException($"SGF game type GM[{values[0]}] is not Go");
                    }
                    break;
            }
        }
        if (!closed)
        {
            throw new FormatException("SGF ends before its closing ')'");
        }
        return new Record(size, komi, setup, first, moves);
    }

    /// <summary>
    /// Either letter case is accepted, but a whole word such as "black" is refused.
    /// </summary>
    static int Colour(string v) => v.ToUpperInvariant() switch
    {
        "B" => GoBoard.BLACK,
        "W" => GoBoard.WHITE,
        _ => throw new FormatException($"SGF player PL[{v}] must be B or W"),
    };

    /// <summary>The board point of an SGF point ("dd"), or pass for "" and "tt".</summary>
    public static int Point(GoBoard board, string value)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(value);
        // The letters a to s cover 19 lines, so "tt" cannot be a point there; on a larger board it
        // is an ordinary point.
        if (value.Length == 0 || (value == "tt" && board.Size <= 19))
        {
            return GoBoard.PASS;
        }
        // Both letters must lie between 'a' and the board's last line; capitals sort below 'a' and
        // fail here. On a 9-line board "dc" gives column 3 and row 9 - 1 - 2 = 6, since board rows
        // run the other way.
        if (value.Length != 2 || value[0] < 'a' || value[1] < 'a' || value[0] - 'a' >= board.Size || value[1] - 'a' >= board.Size)
        {
            throw new FormatException($"SGF point [{value}] is off the {board.Size} x {board.Size} board");
        }
        // SGF counts rows from the top.
        return board.Point(value[0] - 'a', board.Size - 1 - (value[1] - 'a'));
    }

    /// <summary>
    /// Inverse of Point: column 3, row 6 on a 9-line board gives 'd' and 'a' + 9 - 1 - 6 = 'c'. A
    /// pass becomes the empty string, which Point reads as a pass on any board size, unlike "tt".
    /// </summary>
    public static string PointText(GoBoard board, int point)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (point == GoBoard.PASS)
        {
            return "";
        }
        return new string([(char)('a' + board.X(point)), (char)('a' + board.Size - 1 - board.Y(point))]);
    }
}
