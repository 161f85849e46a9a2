using System.Numerics;

namespace Quill.Engines.Weiqi;

/// <summary>
/// The light playout policy: capture a chain the last move left in atari, save an own chain in atari by
/// extending, else answer the last move with one of the classic 3 x 3 shapes next to it, otherwise a random
/// legal move that neither fills an own eye nor puts a chain of three or more stones in atari; pass when
/// nothing is left. Records the moves for the all-moves-as-first statistics.
/// </summary>
internal sealed class Playout
{
    readonly GoBoard mBoard;
    readonly ulong[] mScratch;
    FastRandom mRandom;

    public Playout(int size, ulong seed)
    {
        mBoard = new GoBoard(size);
        mScratch = new ulong[mBoard.Words];
        mRandom = new FastRandom(seed);
        Moves = new int[size * size * 3 + 8];
    }

    public GoBoard Board => mBoard;

    /// <summary>Points played, in order (colours alternate from the start colour unless passes intervene).</summary>
    public int[] Moves { get; }

    public byte[] Colours { get; } = new byte[19 * 19 * 3 + 8];

    public int Length { get; private set; }

    /// <summary>Plays the position in <see cref="Board"/> out; returns black's area minus white's minus komi.</summary>
    public double Run(double komi)
    {
        Length = 0;
        int limit = Moves.Length;
        while (mBoard.Passes < 2 && Length < limit)
        {
            int colour = mBoard.ToMove;
            int move = Choose(colour);
            mBoard.Play(move);
            Moves[Length] = move;
            Colours[Length] = (byte)colour;
            Length++;
        }
        return Score() - komi;
    }

    int Choose(int colour)
    {
        int last = mBoard.LastMove;
        if (last != GoBoard.PASS)
        {
            if (mBoard[last] == (colour ^ 3) && mBoard.Liberties(last) == 1)
            {
                int lib = mBoard.AnyLiberty(last);
                if (mBoard.IsLegal(lib, colour))
                {
                    return lib;
                }
            }
            ReadOnlySpan<int> around = mBoard.Neighbours;
            for (int i = 0; i < 4; i++)
            {
                int q = last + around[i];
                if (mBoard[q] == colour && mBoard.Liberties(q) == 1)
                {
                    int lib = mBoard.AnyLiberty(q);
                    if (mBoard.IsLegal(lib, colour) && !SelfAtari(lib, colour, 1))
                    {
                        return lib;
                    }
                }
            }
        }
        if (last != GoBoard.PASS)
        {
            int shape = Shape(last, colour);
            if (shape != GoBoard.PASS)
            {
                return shape;
            }
        }
        int n = mBoard.EmptyCount;
        if (n == 0)
        {
            return GoBoard.PASS;
        }
        int start = mRandom.Below(n);
        for (int k = 0; k < n; k++)
        {
            int p = mBoard.EmptyAt((start + k) % n);
            if (!mBoard.IsEye(p, colour) && mBoard.IsLegal(p, colour) && !SelfAtari(p, colour, 3))
            {
                return p;
            }
        }
        return GoBoard.PASS;
    }

    /// <summary>A random one of the empty points around <paramref name="last"/> that fit a shape and are sound to play, or pass.</summary>
    int Shape(int last, int colour)
    {
        Span<int> found = stackalloc int[8];
        int n = 0;
        int stride = mBoard.Stride;
        ReadOnlySpan<int> around = [-stride - 1, -stride, -stride + 1, -1, 1, stride - 1, stride, stride + 1];
        foreach (int d in around)
        {
            int p = last + d;
            if (mBoard[p] == GoBoard.EMPTY && Patterns.Matches(mBoard, p) && mBoard.IsLegal(p, colour) && !mBoard.IsEye(p, colour) && !SelfAtari(p, colour, 2))
            {
                found[n++] = p;
            }
        }
        return n == 0 ? GoBoard.PASS : found[mRandom.Below(n)];
    }

    /// <summary>True when a stone at <paramref name="p"/> would leave its chain of at least <paramref name="minStones"/> with one liberty and capture nothing.</summary>
    bool SelfAtari(int p, int colour, int minStones)
    {
        ReadOnlySpan<int> around = mBoard.Neighbours;
        Array.Clear(mScratch);
        int stones = 1;
        int words = mBoard.Words;
        for (int i = 0; i < 4; i++)
        {
            int q = p + around[i];
            int c = mBoard[q];
            if (c == GoBoard.EMPTY)
            {
                mScratch[q >> 6] |= 1UL << (q & 63);
            }
            else if (c == (colour ^ 3) && mBoard.Liberties(q) == 1)
            {
                return false;
            }
        }
        for (int i = 0; i < 4; i++)
        {
            int q = p + around[i];
            if (mBoard[q] == colour)
            {
                int head = mBoard.Head(q);
                bool counted = false;
                for (int j = 0; j < i; j++)
                {
                    int r = p + around[j];
                    counted |= mBoard[r] == colour && mBoard.Head(r) == head;
                }
                if (!counted)
                {
                    stones += mBoard.ChainSize(q);
                    mBoard.OrLiberties(q, mScratch);
                }
            }
        }
        mScratch[p >> 6] &= ~(1UL << (p & 63));
        int libs = 0;
        for (int w = 0; w < words; w++)
        {
            libs += BitOperations.PopCount(mScratch[w]);
        }
        return libs <= 1 && stones >= minStones;
    }

    /// <summary>Area count after a playout: stones and the empty points whose neighbours are all one colour.</summary>
    int Score()
    {
        int score = 0;
        int size = mBoard.Size;
        ReadOnlySpan<int> around = mBoard.Neighbours;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int p = mBoard.Point(x, y);
                int c = mBoard[p];
                if (c == GoBoard.BLACK)
                {
                    score++;
                }
                else if (c == GoBoard.WHITE)
                {
                    score--;
                }
                else
                {
                    int seen = 0;
                    for (int i = 0; i < 4; i++)
                    {
                        int q = mBoard[p + around[i]];
                        if (q is GoBoard.BLACK or GoBoard.WHITE)
                        {
                            seen |= q;
                        }
                    }
                    score += seen == GoBoard.BLACK ? 1 : seen == GoBoard.WHITE ? -1 : 0;
                }
            }
        }
        return score;
    }
}
