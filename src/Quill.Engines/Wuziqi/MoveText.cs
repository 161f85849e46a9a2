/*
 * Converts between board point indexes and text; for points on the board Parse undoes Write, and
 * it also accepts capitals and surrounding blanks.
 */
namespace Quill.Engines.Wuziqi;

/// <summary>Points as a column letter a..o and a row 1..15 ("h8" is the centre).</summary>
public static class MoveText
{
    public static string Write(int point) =>
        (char)('a' + Board.X(point)) + (Board.Y(point) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string t = text.Trim().ToLowerInvariant();
        // The length test guards t[0], and NumberStyles.None refuses "h+8" and "h 8".
        if (t.Length < 2 || t[0] < 'a' || t[0] > 'o'
            || !int.TryParse(t.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int row))
        {
            throw new FormatException($"'{text}' is not a point: expected a column a..o and a row 1..15 such as h8");
        }
        if (row < 1 || row > Board.SIZE)
        {
            throw new FormatException($"'{text}' is not a point: row {row} is off the 15 x 15 board");
        }
        // The row is written from 1 but stored from 0: "h8" becomes Board.Point(7, 7).
        return Board.Point(t[0] - 'a', row - 1);
    }
}
