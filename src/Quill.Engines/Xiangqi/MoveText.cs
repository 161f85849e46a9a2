/*
 * Translates between packed moves and their text of two squares. Write formats both squares, while
 * Parse reads them one after the other with ReadSquare, which advances a shared index, and then
 * insists that the text is used up. Only the form and the board limits are checked, not whether
 * the move can be played.
 */
namespace Quill.Engines.Xiangqi;

/// <summary>
/// Move texts: coordinates file a..i and rank 0..9 from red's side ("h2e2"); the chess-style form with
/// ranks 1..10 ("h3e3") is read and written for UCI peers.
/// </summary>
public static class MoveText
{
    public static string Write(int move, bool oneBasedRanks = false)
    {
        int from = Board.From(move), to = Board.To(move);
        return Square(from, oneBasedRanks) + Square(to, oneBasedRanks);
    }

    static string Square(int sq, bool oneBased)
    {
        // Board ranks run from 0, so the chess-style form adds 1 and black's back rank becomes 10.
        int rank = Board.Rank(sq) + (oneBased ? 1 : 0);
        return (char)('a' + Board.File(sq)) + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a move text; throws <see cref="FormatException"/> for one that names no squares.</summary>
    public static int Parse(string text, bool oneBasedRanks = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        // The order of the two calls matters, as the second starts where the first left i. "h2e2"
        // gives squares 170 and 167, packed as 170 | 167 << 8.
        int from = ReadSquare(text, ref i, oneBasedRanks);
        int to = ReadSquare(text, ref i, oneBasedRanks);
        if (i != text.Length)
        {
            throw new FormatException($"'{text}' is not a move: expected two squares such as h2e2");
        }
        return Board.Move(from, to);
    }

    static int ReadSquare(string text, ref int i, bool oneBased)
    {
        if (i >= text.Length || text[i] < 'a' || text[i] > 'i')
        {
            throw new FormatException($"'{text}' is not a move: expected two squares such as h2e2");
        }
        int file = text[i++] - 'a';
        int start = i;
        // Takes the whole digit run, so two-digit ranks work: "a10b9" with one-based ranks reads
        // as ranks 9 and 8.
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }
        // Fails on a letter without digits and on a number too large for int.
        if (i == start || !int.TryParse(text.AsSpan(start, i - start), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int rank))
        {
            throw new FormatException($"'{text}' is not a move: expected two squares such as h2e2");
        }
        // The range test follows the shift, so "a0" is refused with one-based ranks and "a10" with
        // zero-based ones.
        rank -= oneBased ? 1 : 0;
        if (rank < 0 || rank > 9)
        {
            throw new FormatException($"'{text}' is not a move: rank out of the board");
        }
        return Board.Square(file, rank);
    }
}
