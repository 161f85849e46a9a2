/*
 * Gives the threat tests a second opinion on wins by continuous fours. Wins tests one point,
 * FivePoints scans the board with it, and Vcf builds its search on FivePoints, playing and undoing
 * moves on the board it is given.
 */
using Quill.Engines.Wuziqi;

namespace Quill.Engines.Tests.Wuziqi;

/// <summary>Plain VCF by counting runs on the board, with none of the engine's pattern tables or pruning.</summary>
internal static class Oracle
{
    static readonly (int Dx, int Dy)[] Lines = [(1, 0), (0, 1), (1, 1), (1, -1)];

    /// <summary>
    /// Off the board reads as -1, which is no colour, so a run stops at the edge.
    /// </summary>
    static int At(Board b, int x, int y) => x is < 0 or >= Board.SIZE || y is < 0 or >= Board.SIZE ? -1 : b[Board.Point(x, y)];

    /// <summary>
    /// The stone is counted without being placed, hence run starts at 1. With f8 g8 h8 i8 k8, e8
    /// makes 5 and wins under both rules, while j8 makes 6 and wins only in free-style.
    /// </summary>
    public static bool Wins(Board b, int x, int y, int colour)
    {
        foreach ((int dx, int dy) in Lines)
        {
            int run = 1;
            for (int k = 1; At(b, x + k * dx, y + k * dy) == colour; k++)
            {
                run++;
            }
            for (int k = 1; At(b, x - k * dx, y - k * dy) == colour; k++)
            {
                run++;
            }
            if (run == 5 || (run > 5 && b.Rule == Rule.Freestyle))
            {
                return true;
            }
        }
        return false;
    }

    public static int[] FivePoints(Board b, int colour) =>
        [.. Board.Points.Where(p => b.IsEmpty(p) && Wins(b, Board.X(p), Board.Y(p), colour))];

    public static bool HasFive(Board b) => FivePoints(b, Board.BLACK).Length > 0 || FivePoints(b, Board.WHITE).Length > 0;

    public static List<int>? Vcf(Board b, int depth)
    {
        int me = b.ToMove, opp = me ^ 3;
        if (FivePoints(b, me) is { Length: > 0 } win)
        {
            return [win[0]];
        }
        if (depth == 0)
        {
            return null;
        }
        // Two five points cannot both be blocked, and a single one must be, so the attacker's next
        // four has to come from that very block.
        int[] blocks = FivePoints(b, opp);
        if (blocks.Length >= 2)
        {
            return null;
        }
        foreach (int p in blocks.Length == 1 ? blocks : Board.Points.Where(b.IsEmpty).ToArray())
        {
            b.Play(p);
            int[] fives = FivePoints(b, me);
            List<int>? line = null;
            // The defender has no five of its own here, since p took the only one it could have,
            // and it cannot block two.
            if (fives.Length >= 2)
            {
                line = [p];
            }
            else if (fives.Length == 1)
            {
                b.Play(fives[0]);
                if (Vcf(b, depth - 1) is { } rest)
                {
                    line = [p, fives[0], .. rest];
                }
                b.Undo();
            }
            b.Undo();
            // The moves are undone before this return, so the board comes back unchanged on
            // success too.
            if (line is not null)
            {
                return line;
            }
        }
        return null;
    }
}
