namespace Quill.Engines.Weiqi;

/// <summary>
/// The classic 3 x 3 shapes of Monte-Carlo Go playouts (hane, cut, edge blocks), each under the eight
/// symmetries and both colourings, compiled into a table over the eight neighbours of an empty point
/// (2 bits each: empty, black, white, edge). X and O stand for either colour, x and o for "not that
/// colour" (the edge included), # for the edge, ? for anything; the centre is the move.
/// </summary>
internal static class Patterns
{
    static readonly string[][] Shapes =
    [
        ["XOX", "...", "???"],
        ["XO.", "...", "?.?"],
        ["XO?", "X..", "x.?"],
        [".O.", "X..", "..."],
        ["XO?", "O.o", "?o?"],
        ["XO?", "O.X", "???"],
        ["?X?", "O.O", "ooo"],
        ["OX?", "o.O", "???"],
        ["X.?", "O.?", "##?"],
        ["OX?", "X.O", "###"],
        ["?X?", "x.O", "###"],
        ["?XO", "x.x", "###"],
        ["?OX", "X.O", "###"],
    ];

    // Neighbour k sits at (Dx[k], Dy[k]) from the centre, y up.
    static readonly int[] Dx = [-1, 0, 1, -1, 1, -1, 0, 1];
    static readonly int[] Dy = [1, 1, 1, 0, 0, -1, -1, -1];

    static readonly bool[] Table = Build();

    /// <summary>True when the empty <paramref name="point"/> of <paramref name="board"/> is the centre of a shape.</summary>
    public static bool Matches(GoBoard board, int point)
    {
        int code = 0;
        int stride = board.Stride;
        for (int k = 0; k < 8; k++)
        {
            code |= board[point + Dx[k] + Dy[k] * stride] << (2 * k);
        }
        return Table[code];
    }

    static bool[] Build()
    {
        var table = new bool[1 << 16];
        var variants = new List<char[,]>();
        foreach (string[] shape in Shapes)
        {
            var grid = new char[3, 3];
            for (int r = 0; r < 3; r++)
            {
                for (int c = 0; c < 3; c++)
                {
                    // Row 0 is the top (y + 1); column 0 the left (x - 1).
                    grid[c, 2 - r] = shape[r][c];
                }
            }
            for (int t = 0; t < 8; t++)
            {
                variants.Add(Transform(grid, t));
            }
        }
        for (int code = 0; code < table.Length; code++)
        {
            foreach (char[,] v in variants)
            {
                if (Fits(v, code, 1) || Fits(v, code, 2))
                {
                    table[code] = true;
                    break;
                }
            }
        }
        return table;
    }

    /// <summary>The grid (indexed [x + 1, y + 1]) under symmetry <paramref name="t"/>: bit 0 mirrors x, bit 1 mirrors y, bit 2 swaps the axes.</summary>
    static char[,] Transform(char[,] grid, int t)
    {
        var result = new char[3, 3];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                int nx = (t & 1) != 0 ? 2 - x : x;
                int ny = (t & 2) != 0 ? 2 - y : y;
                if ((t & 4) != 0)
                {
                    (nx, ny) = (ny, nx);
                }
                result[nx, ny] = grid[x, y];
            }
        }
        return result;
    }

    static bool Fits(char[,] grid, int code, int x)
    {
        int o = x ^ 3;
        for (int k = 0; k < 8; k++)
        {
            int s = (code >> (2 * k)) & 3;
            char c = grid[Dx[k] + 1, Dy[k] + 1];
            bool ok = c switch
            {
                'X' => s == x,
                'O' => s == o,
                'x' => s != x,
                'o' => s != o,
                '.' => s == GoBoard.EMPTY,
                '#' => s == GoBoard.BORDER,
                _ => true,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }
}
