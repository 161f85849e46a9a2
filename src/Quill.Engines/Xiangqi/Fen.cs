/*
 * Converts between FEN text and a Position. Parse reads and checks the board field into a list,
 * then the side and clock, and only then fills the position through Clear, Put and FinishSetup, in
 * that order; a last test on the finished board rejects a king that could be captured at once.
 * Write walks the board in the same rank order and produces text that Parse accepts in form.
 */
using System.Globalization;
using System.Text;

namespace Quill.Engines.Xiangqi;

/// <summary>
/// The usual xiangqi FEN: ten ranks from black's back rank down, upper case red, letters k a b n r c p (e and
/// h accepted for bishop and knight), then "w" or "r" for red to move or "b" for black, then optional
/// fields of which the half-move clock (plies since the last capture) is read.
/// </summary>
public static class Fen
{
    public const string START = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    /// <summary>
    /// Indexed by piece kind, king first and pawn last. The limits add up to 16, which is also the
    /// room Position has in its piece list for one side.
    /// </summary>
    static readonly int[] MaxCount = [1, 2, 2, 2, 2, 2, 5];

    /// <summary>Sets <paramref name="position"/> from <paramref name="fen"/>; throws <see cref="FormatException"/> naming the fault.</summary>
    public static void Parse(string fen, Position position)
    {
        ArgumentNullException.ThrowIfNull(fen);
        ArgumentNullException.ThrowIfNull(position);
        string[] fields = fen.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length == 0)
        {
            throw new FormatException("FEN is empty");
        }
        string[] ranks = fields[0].Split('/');
        if (ranks.Length != 10)
        {
            throw new FormatException($"FEN needs 10 ranks, found {ranks.Length}");
        }
        // Pieces are collected here first, so a fault in the text throws before the caller's
        // position is touched.
        var placed = new List<(int Piece, int Square)>();
        // Indexed by full piece code, the highest being 22 for a black pawn.
        var counts = new int[24];
        for (int r = 0; r < 10; r++)
        {
            // The text starts at black's back rank, which is rank 9 seen from red.
            int rank = 9 - r;
            int file = 0;
            foreach (char c in ranks[r])
            {
                if (c is >= '1' and <= '9')
                {
                    file += c - '0';
                    continue;
                }
                int piece = Piece.FromLetter(c);
                if (piece < 0)
                {
                    throw new FormatException($"FEN has an unknown piece letter '{c}' on rank {rank}");
                }
                // Must come before Board.Square: file 9 would land in the padding beside the
                // board. In "9k" the digit brings file to 9 and the king is refused here.
                if (file > 8)
                {
                    throw new FormatException($"FEN rank {rank} has more than 9 files");
                }
                int sq = Board.Square(file, rank);
                CheckPlacement(piece, sq, rank);
                if (++counts[piece] > MaxCount[Piece.Kind(piece)])
                {
                    throw new FormatException($"FEN has too many of piece '{c}'");
                }
                placed.Add((piece, sq));
                file++;
            }
            // Catches short ranks and also digit runs that overshoot, such as "55", which reaches
            // 10 without placing a piece.
            if (file != 9)
            {
                throw new FormatException($"FEN rank {rank} has {file} files instead of 9");
            }
        }
        // MaxCount has already refused a second king, so a failure here means one is missing. The
        // check test below relies on both king squares being set.
        if (counts[Piece.RED + Piece.KING] != 1 || counts[Piece.BLACK + Piece.KING] != 1)
        {
            throw new FormatException("FEN needs exactly one king of each side");
        }
        int side = 0;
        if (fields.Length > 1)
        {
            side = fields[1] switch
            {
                "w" or "r" or "W" or "R" => 0,
                "b" or "B" => 1,
                _ => throw new FormatException($"FEN side to move must be w, r or b, got '{fields[1]}'"),
            };
        }
        // The clock is the fifth field and stays 0 when the text ends earlier. NumberStyles.None
        // refuses signs and inner blanks, and a number too big for int fails as well.
        int quiet = 0;
        if (fields.Length > 4 && !int.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out quiet))
        {
            throw new FormatException($"FEN half-move clock must be a number, got '{fields[4]}'");
        }
        position.Clear();
        foreach ((int piece, int sq) in placed)
        {
            position.Put(piece, sq);
        }
        position.FinishSetup(side, quiet);
        // The side that has just moved may not stand in check, facing kings included. The test
        // needs the completed board, so when it throws, the position already holds the refused
        // set-up.
        if (position.IsAttacked(position.KingSquare(side ^ 1), side))
        {
            string moved = side == 0 ? "black" : "red";
            throw new FormatException($"FEN leaves the {moved} king in check with the other side to move");
        }
    }

    /// <summary>A new position from <paramref name="fen"/>.</summary>
    public static Position Parse(string fen)
    {
        var p = new Position();
        Parse(fen, p);
        return p;
    }

    /// <summary>
    /// Checks where a piece may stand; knights, rooks and cannons match no case and may stand
    /// anywhere on the board.
    /// </summary>
    static void CheckPlacement(int piece, int sq, int rank)
    {
        int side = Piece.Side(piece);
        switch (Piece.Kind(piece))
        {
            case Piece.KING:
            case Piece.ADVISOR:
                // InPalace covers both palaces, so OwnHalf is needed to pick the piece's own.
                if (!Board.InPalace[sq] || !Board.OwnHalf(sq, side))
                {
                    throw new FormatException($"FEN places '{Piece.Letter(piece)}' outside its palace on rank {rank}");
                }
                break;
            case Piece.BISHOP:
                if (!Board.OwnHalf(sq, side))
                {
                    throw new FormatException($"FEN places '{Piece.Letter(piece)}' across the river on rank {rank}");
                }
                break;
            case Piece.PAWN:
                // Rank counted from the pawn's own side: a black pawn on rank 6 has own rank 3,
                // its start rank, and passes.
                int own = side == 0 ? rank : 9 - rank;
                if (own < 3)
                {
                    throw new FormatException($"FEN places '{Piece.Letter(piece)}' behind its start rank on rank {rank}");
                }
                break;
        }
    }

    /// <summary>The FEN of <paramref name="position"/>.</summary>
    public static string Write(Position position)
    {
        ArgumentNullException.ThrowIfNull(position);
        var sb = new StringBuilder(90);
        for (int rank = 9; rank >= 0; rank--)
        {
            int empty = 0;
            for (int file = 0; file < 9; file++)
            {
                int piece = position[Board.Square(file, rank)];
                if (piece == 0)
                {
                    empty++;
                    continue;
                }
                // A run of empty squares is written as one digit as soon as a piece ends it, or
                // after the last file.
                if (empty > 0)
                {
                    sb.Append((char)('0' + empty));
                    empty = 0;
                }
                sb.Append(Piece.Letter(piece));
            }
            if (empty > 0)
            {
                sb.Append((char)('0' + empty));
            }
            if (rank > 0)
            {
                sb.Append('/');
            }
        }
        // The two dashes keep the clock in the fifth field, where Parse looks for it.
        sb.Append(position.Side == 0 ? " w - - " : " b - - ");
        sb.Append(position.QuietPlies.ToString(CultureInfo.InvariantCulture));
        sb.Append(' ');
        // The move number counts from the set-up, not from the number in a parsed FEN: Ply 0 and 1
        // give 1, Ply 2 gives 2.
        sb.Append((position.Ply / 2 + 1).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
