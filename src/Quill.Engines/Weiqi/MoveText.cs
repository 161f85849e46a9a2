using System.Globalization;

namespace Quill.Engines.Weiqi;

/// <summary>Points as GTP writes them: a column letter A..T without I, then the row from the bottom ("D4"); "pass" and "resign".</summary>
public static class MoveText
{
    public const string PASS = "pass";
    public const string RESIGN = "resign";
    const string COLUMNS = "ABCDEFGHJKLMNOPQRST";

    public static string Write(GoBoard board, int point)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (point == GoBoard.PASS)
        {
            return PASS;
        }
        return COLUMNS[board.X(point)] + (board.Y(point) + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The point of a move text on <paramref name="board"/> (pass is 0); throws <see cref="FormatException"/> naming the fault.</summary>
    public static int Parse(GoBoard board, string text)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(text);
        string t = text.Trim();
        if (t.Equals(PASS, StringComparison.OrdinalIgnoreCase))
        {
            return GoBoard.PASS;
        }
        int x = t.Length > 0 ? COLUMNS.IndexOf(char.ToUpperInvariant(t[0]), StringComparison.Ordinal) : -1;
        if (x < 0 || t.Length < 2 || !int.TryParse(t.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int row))
        {
            throw new FormatException($"'{text}' is not a move: expected a point such as D4, or pass");
        }
        if (x >= board.Size || row < 1 || row > board.Size)
        {
            throw new FormatException($"'{text}' is off the {board.Size} x {board.Size} board");
        }
        return board.Point(x, row - 1);
    }
}
