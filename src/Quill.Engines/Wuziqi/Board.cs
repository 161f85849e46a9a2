using System.Runtime.CompilerServices;

namespace Quill.Engines.Wuziqi;

/// <summary>
/// A 15 x 15 board padded by five walls on each side, with, for every cell, direction and colour, the
/// base-3 code of the eleven cells around it kept up to date on every move, so the threat a stone would make
/// is one table look-up. Colours: 1 black (moves first), 2 white.
/// </summary>
public sealed class Board
{
    public const int SIZE = 15;
    public const int PAD = 5;
    public const int STRIDE = SIZE + 2 * PAD;
    public const int CELLS = STRIDE * STRIDE;
    public const int BLACK = 1;
    public const int WHITE = 2;
    const int WALL = 3;

    public static readonly int[] Directions = [1, STRIDE, STRIDE + 1, STRIDE - 1];

    /// <summary>The playable cells in board order.</summary>
    public static readonly int[] Points = BuildPoints();

    static readonly ulong[] Keys = BuildKeys();

    readonly byte[] mCells = new byte[CELLS];
    // Codes per cell: [direction * 2 + colour - 1].
    readonly int[] mCodes = new int[CELLS * 8];
    readonly int[] mMoves = new int[SIZE * SIZE];
    readonly Threat[] mTable;
    int mCount;

    public Board(Rule rule)
    {
        Rule = rule;
        mTable = Patterns.For(rule);
        Array.Fill(mCells, (byte)WALL);
        foreach (int p in Points)
        {
            mCells[p] = 0;
        }
        foreach (int p in Points)
        {
            for (int d = 0; d < 4; d++)
            {
                for (int colour = 1; colour <= 2; colour++)
                {
                    int code = Patterns.Pow3[Patterns.CENTER];
                    for (int k = -PAD; k <= PAD; k++)
                    {
                        if (k != 0 && mCells[p + k * Directions[d]] == WALL)
                        {
                            code += 2 * Patterns.Pow3[k + PAD];
                        }
                    }
                    mCodes[p * 8 + d * 2 + colour - 1] = code;
                }
            }
        }
    }

    public Rule Rule { get; }

    public ulong Key { get; private set; }

    public int Count => mCount;

    /// <summary>Black (1) or white (2) to move.</summary>
    public int ToMove => (mCount & 1) == 0 ? BLACK : WHITE;

    public int this[int point] => mCells[point] == WALL ? 0 : mCells[point];

    public static int Point(int x, int y) => (y + PAD) * STRIDE + x + PAD;

    public static int X(int point) => point % STRIDE - PAD;

    public static int Y(int point) => point / STRIDE - PAD;

    public bool IsEmpty(int point) => mCells[point] == 0;

    public bool IsFull => mCount == SIZE * SIZE;

    /// <summary>The threat <paramref name="colour"/> would make at empty <paramref name="point"/> along direction <paramref name="d"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Threat ThreatAt(int point, int d, int colour) => mTable[mCodes[point * 8 + d * 2 + colour - 1]];

    /// <summary>The strongest threat of a stone of <paramref name="colour"/> at <paramref name="point"/> over the four lines.</summary>
    public Threat BestThreat(int point, int colour)
    {
        Threat best = Threat.None;
        for (int d = 0; d < 4; d++)
        {
            Threat t = ThreatAt(point, d, colour);
            if (t > best && !(t == Threat.Overline && Rule == Rule.Standard))
            {
                best = t;
            }
        }
        return best;
    }

    /// <summary>True when a stone of <paramref name="colour"/> at <paramref name="point"/> wins by the rule.</summary>
    public bool MakesFive(int point, int colour)
    {
        for (int d = 0; d < 4; d++)
        {
            Threat t = ThreatAt(point, d, colour);
            if (t == Threat.Five || (t == Threat.Overline && Rule == Rule.Freestyle))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Places a stone of the side to move.</summary>
    public void Play(int point)
    {
        int colour = ToMove;
        mCells[point] = (byte)colour;
        Key ^= Keys[point * 2 + colour - 1];
        mMoves[mCount++] = point;
        Update(point, colour, 1);
    }

    public void Undo()
    {
        int point = mMoves[--mCount];
        int colour = mCells[point];
        Update(point, colour, -1);
        mCells[point] = 0;
        Key ^= Keys[point * 2 + colour - 1];
    }

    void Update(int point, int colour, int sign)
    {
        for (int d = 0; d < 4; d++)
        {
            int step = Directions[d];
            for (int k = -PAD; k <= PAD; k++)
            {
                if (k == 0)
                {
                    continue;
                }
                int centre = point - k * step;
                if (mCells[centre] == WALL)
                {
                    continue;
                }
                int weight = Patterns.Pow3[k + PAD] * sign;
                int at = centre * 8 + d * 2;
                mCodes[at + colour - 1] += weight;
                mCodes[at + (colour ^ 3) - 1] += 2 * weight;
            }
        }
    }

    /// <summary>The colour that has five (or, free-style, more) in a row through the last move, with the reason; or 0.</summary>
    public (int Winner, bool Overline) LastMoveWins()
    {
        if (mCount == 0)
        {
            return (0, false);
        }
        int point = mMoves[mCount - 1];
        int colour = mCells[point];
        bool overline = false;
        for (int d = 0; d < 4; d++)
        {
            int run = 1;
            for (int p = point + Directions[d]; mCells[p] == colour; p += Directions[d])
            {
                run++;
            }
            for (int p = point - Directions[d]; mCells[p] == colour; p -= Directions[d])
            {
                run++;
            }
            if (run == 5)
            {
                return (colour, false);
            }
            overline |= run > 5;
        }
        return overline && Rule == Rule.Freestyle ? (colour, true) : (0, false);
    }

    /// <summary>True when <paramref name="point"/> has a stone within <paramref name="distance"/> cells (king steps).</summary>
    public bool HasNeighbour(int point, int distance)
    {
        for (int dy = -distance; dy <= distance; dy++)
        {
            for (int dx = -distance; dx <= distance; dx++)
            {
                int c = mCells[point + dy * STRIDE + dx];
                if (c is BLACK or WHITE)
                {
                    return true;
                }
            }
        }
        return false;
    }

    public Board Clone()
    {
        var b = new Board(Rule);
        for (int i = 0; i < mCount; i++)
        {
            b.Play(mMoves[i]);
        }
        return b;
    }

    static int[] BuildPoints()
    {
        var points = new int[SIZE * SIZE];
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                points[y * SIZE + x] = Point(x, y);
            }
        }
        return points;
    }

    static ulong[] BuildKeys()
    {
        var keys = new ulong[CELLS * 2];
        ulong seed = 0x243F6A8885A308D3UL;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = Xiangqi.Zobrist.Next(ref seed);
        }
        return keys;
    }
}
