namespace Quill.Engines.Xiangqi;

/// <summary>
/// Material plus placement per piece and square, from red's point of view and mirrored for black. Values
/// are in hundredths of a pawn.
/// </summary>
internal static class PieceSquareTables
{
    // Material comes first: the tables below are built from it.
    public static readonly int[] Material = [0, 200, 200, 400, 900, 450, 100];

    public static readonly int[] Values = Build();

    public static int Value(int piece, int sq) => Values[(piece << 8) | sq];

    static int[] Build()
    {
        var t = new int[24 * 256];
        for (int sq = 0; sq < 256; sq++)
        {
            if (!Board.InBoard[sq])
            {
                continue;
            }
            int file = Board.File(sq), rank = Board.Rank(sq);
            for (int kind = 0; kind < 7; kind++)
            {
                int red = Placement(kind, file, rank) + Material[kind];
                int black = Placement(kind, file, 9 - rank) + Material[kind];
                t[((Piece.RED + kind) << 8) | sq] = red;
                t[((Piece.BLACK + kind) << 8) | sq] = black;
            }
        }
        return t;
    }

    /// <summary>Placement bonus for a red piece on (file, rank), rank counted from red's side.</summary>
    static int Placement(int kind, int file, int rank)
    {
        int center = 4 - Math.Abs(file - 4);
        switch (kind)
        {
            case Piece.KING:
                return file == 4 ? 10 : 0 - rank * 10;
            case Piece.ADVISOR:
            case Piece.BISHOP:
                return file == 4 ? 10 : 0;
            case Piece.KNIGHT:
                int knight = center * 8 + Math.Min(rank, 7) * 6 - (file == 0 || file == 8 ? 30 : 0);
                return rank == 9 ? knight - 40 : knight;
            case Piece.ROOK:
                return center * 3 + (rank >= 5 ? 20 : 0) + (rank == 6 ? 20 : 0);
            case Piece.CANNON:
                return (file == 4 ? 20 : center * 2) + (rank == 2 ? 10 : 0) + (rank == 7 ? 10 : 0);
            default:
                if (rank <= 4)
                {
                    return rank == 4 && file % 2 == 0 && file != 0 && file != 8 ? 10 : 0;
                }
                return rank == 9 ? 20 : 70 + center * 12 + (rank <= 7 ? (rank - 5) * 15 : 20);
        }
    }
}
