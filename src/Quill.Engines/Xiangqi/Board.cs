namespace Quill.Engines.Xiangqi;

/// <summary>
/// Geometry of the padded 16 x 16 mailbox: the 9 x 10 board lies at files 3..11 and rows 3..12, red at
/// the bottom (row 12 is red's back rank). Moves are from | to &lt;&lt; 8.
/// </summary>
public static class Board
{
    public const int TOP = 3;
    public const int BOTTOM = 12;
    public const int LEFT = 3;
    public const int RIGHT = 11;

    internal static readonly bool[] InBoard = Build((x, y) => x >= LEFT && x <= RIGHT && y >= TOP && y <= BOTTOM);
    internal static readonly bool[] InPalace = Build((x, y) => x >= 6 && x <= 8 && ((y >= 3 && y <= 5) || (y >= 10 && y <= 12)));

    /// <summary>True where the square lies on red's half (side 0) of the river.</summary>
    internal static readonly bool[] RedHalf = Build((x, y) => y >= 8 && y <= BOTTOM && x >= LEFT && x <= RIGHT);

    public static int File(int sq) => (sq & 15) - LEFT;

    /// <summary>Rank from red's side, 0..9.</summary>
    public static int Rank(int sq) => BOTTOM - (sq >> 4);

    public static int Square(int file, int rank) => ((BOTTOM - rank) << 4) + file + LEFT;

    public static int From(int move) => move & 255;

    public static int To(int move) => (move >> 8) & 255;

    public static int Move(int from, int to) => from | (to << 8);

    /// <summary>True when <paramref name="sq"/> is on <paramref name="side"/>'s own half.</summary>
    internal static bool OwnHalf(int sq, int side) => RedHalf[sq] == (side == 0);

    /// <summary>One step forward for <paramref name="side"/>.</summary>
    internal static int Forward(int side) => side == 0 ? -16 : 16;

    static bool[] Build(Func<int, int, bool> f)
    {
        var t = new bool[256];
        for (int sq = 0; sq < 256; sq++)
        {
            t[sq] = f(sq & 15, sq >> 4);
        }
        return t;
    }
}
