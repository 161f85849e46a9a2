namespace Quill.Engines.Xiangqi;

/// <summary>
/// Piece codes on the board: a side tag (8 red, 16 black) plus a kind (0 king ... 6 pawn); 0 is empty.
/// </summary>
public static class Piece
{
    public const int KING = 0;
    public const int ADVISOR = 1;
    public const int BISHOP = 2;
    public const int KNIGHT = 3;
    public const int ROOK = 4;
    public const int CANNON = 5;
    public const int PAWN = 6;

    public const int RED = 8;
    public const int BLACK = 16;

    public static int Kind(int piece) => piece & 7;

    /// <summary>0 for red, 1 for black.</summary>
    public static int Side(int piece) => (piece >> 4) & 1;

    public static int Tag(int side) => 8 + (side << 3);

    const string LETTERS = "kabnrcp";

    public static char Letter(int piece)
    {
        char c = LETTERS[Kind(piece)];
        return Side(piece) == 0 ? char.ToUpperInvariant(c) : c;
    }

    /// <summary>The piece of a FEN letter (e/h are accepted for bishop/knight), or -1.</summary>
    public static int FromLetter(char c)
    {
        char lower = char.ToLowerInvariant(c);
        int kind = lower switch
        {
            'k' => KING,
            'a' => ADVISOR,
            'b' or 'e' => BISHOP,
            'n' or 'h' => KNIGHT,
            'r' => ROOK,
            'c' => CANNON,
            'p' => PAWN,
            _ => -1,
        };
        if (kind < 0)
        {
            return -1;
        }
        return kind + (char.IsUpper(c) ? RED : BLACK);
    }
}
