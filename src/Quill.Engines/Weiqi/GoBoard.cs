/*
 * Keeps a Go position up to date move by move. Play checks a point with IsLegal and hands it to
 * Place, which puts the stone, joins it to its own neighbours through Merge, takes chains without
 * liberties through Remove and sets the ko point. Setup uses the same path without counting a
 * move. Colours, chain lists, liberty bits, the list of empty points and the hash describe the
 * same position, so they must change together. Chain data is valid only for points that hold a
 * stone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quill.Engines.Weiqi;

/// <summary>
/// A Go board of 9, 13 or 19 lines on a padded array, with chains as circular stone lists and exact
/// liberties as bit sets per chain, a list of empty points for quick random moves, the simple ko point and
/// a positional hash. Colours: 1 black, 2 white; point 0 is the pass.
/// </summary>
public sealed class GoBoard
{
    public const int EMPTY = 0;
    /// <summary>
    /// The values matter: colour ^ 3 turns 1 into 2 and 2 into 1, and AreaScore combines them as
    /// bits.
    /// </summary>
    public const int BLACK = 1;
    public const int WHITE = 2;
    public const int BORDER = 3;
    /// <summary>
    /// Point 0 is a corner of the padding and never playable, so 0 can also mean "no ko".
    /// </summary>
    public const int PASS = 0;

    /// <summary>
    /// Shared by all boards and indexed by point * 2 + colour - 1. The largest playable point is
    /// 418 on 19 lines, giving index 837 of 1058.
    /// </summary>
    static readonly ulong[] Keys = BuildKeys();

    readonly byte[] mColor;
    /// <summary>
    /// The head point of each stone's chain. Stone counts and liberties are kept only under the
    /// head.
    /// </summary>
    readonly int[] mHead;
    /// <summary>
    /// The next stone of the same chain; the last leads back to the first, and a lone stone points
    /// to itself.
    /// </summary>
    readonly int[] mNext;
    readonly int[] mStones;
    /// <summary>
    /// One row of Words words per possible head, starting at head * Words, with one bit for each
    /// point of the padded array.
    /// </summary>
    readonly ulong[] mLibs;
    /// <summary>
    /// Only the first mEmptyCount entries are valid, in no fixed order. mEmptyIndex gives each
    /// empty point's place here, so adding and removing need no search.
    /// </summary>
    readonly int[] mEmpty;
    readonly int[] mEmptyIndex;
    readonly int[] mNeighbours;
    int mEmptyCount;

    public GoBoard(int size)
    {
        if (size is not (9 or 13 or 19))
        {
            throw new ArgumentException($"board size must be 9, 13 or 19, got {size}");
        }
        Size = size;
        // A one-cell border on every side lets neighbour lookups from a playable point skip range
        // checks. Size 9 gives Stride 11, Length 121 and Words 2; size 19 gives 21, 441 and 7.
        Stride = size + 2;
        Length = Stride * (size + 2);
        Words = (Length + 63) / 64;
        mColor = new byte[Length];
        mHead = new int[Length];
        mNext = new int[Length];
        mStones = new int[Length];
        mLibs = new ulong[Length * Words];
        mEmpty = new int[size * size];
        mEmptyIndex = new int[Length];
        mNeighbours = [-1, 1, -Stride, Stride];
        Clear();
    }

    public int Size { get; }

    public int Stride { get; }

    /// <summary>Cells of the padded array.</summary>
    public int Length { get; }

    internal int Words { get; }

    /// <summary>The side to move.</summary>
    public int ToMove { get; private set; }

    /// <summary>Passes in a row just before now.</summary>
    public int Passes { get; private set; }

    /// <summary>
    /// The point barred for the next move, or 0. Each placed stone sets it anew, and a pass or a
    /// set-up stone clears it.
    /// </summary>
    public int Ko { get; private set; }

    /// <summary>
    /// Covers the stones only: neither the side to move nor the ko point is mixed in.
    /// </summary>
    public ulong Hash { get; private set; }

    public int LastMove { get; private set; }

    /// <summary>
    /// Passes count as moves; set-up stones do not.
    /// </summary>
    public int MoveCount { get; private set; }

    /// <summary>Stones captured so far by black (index 1) and white (index 2).</summary>
    public int[] Captures { get; } = new int[3];

    public int EmptyCount => mEmptyCount;

    internal ReadOnlySpan<int> Neighbours => mNeighbours;

    public int this[int point] => mColor[point];

    /// <summary>
    /// On 9 lines (0, 0) is 12 and (8, 8) is 108; X and Y undo this.
    /// </summary>
    public int Point(int x, int y) => (y + 1) * Stride + x + 1;

    public int X(int point) => point % Stride - 1;

    public int Y(int point) => point / Stride - 1;

    /// <summary>
    /// The range is tested first so that a point from outside cannot index past the array.
    /// </summary>
    public bool OnBoard(int point) => point > 0 && point < Length && mColor[point] != BORDER;

    /// <summary>
    /// Valid for i below EmptyCount; playing a stone may move another point into its slot.
    /// </summary>
    internal int EmptyAt(int i) => mEmpty[i];

    public void Clear()
    {
        // Makes everything border, then opens the playing area below. Heads, links and stone
        // counts may stay stale because Place writes them for each new stone.
        Array.Fill(mColor, (byte)BORDER);
        Array.Clear(mLibs);
        mEmptyCount = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int p = Point(x, y);
                mColor[p] = EMPTY;
                mEmptyIndex[p] = mEmptyCount;
                mEmpty[mEmptyCount++] = p;
            }
        }
        ToMove = BLACK;
        Passes = 0;
        Ko = 0;
        Hash = 0;
        LastMove = PASS;
        MoveCount = 0;
        Captures[1] = Captures[2] = 0;
    }

    /// <summary>
    /// Expects a board of the same size. It reuses the existing arrays, so repeated copies allocate
    /// nothing.
    /// </summary>
    public void CopyFrom(GoBoard other)
    {
        Array.Copy(other.mColor, mColor, Length);
        Array.Copy(other.mHead, mHead, Length);
        Array.Copy(other.mNext, mNext, Length);
        Array.Copy(other.mStones, mStones, Length);
        Array.Copy(other.mLibs, mLibs, mLibs.Length);
        Array.Copy(other.mEmpty, mEmpty, other.mEmptyCount);
        Array.Copy(other.mEmptyIndex, mEmptyIndex, Length);
        mEmptyCount = other.mEmptyCount;
        ToMove = other.ToMove;
        Passes = other.Passes;
        Ko = other.Ko;
        Hash = other.Hash;
        LastMove = other.LastMove;
        MoveCount = other.MoveCount;
        Captures[1] = other.Captures[1];
        Captures[2] = other.Captures[2];
    }

    public GoBoard Clone()
    {
        var b = new GoBoard(Size);
        b.CopyFrom(this);
        return b;
    }

    /// <summary>Liberties of the chain at <paramref name="point"/>.</summary>
    public int Liberties(int point)
    {
        // The point must hold a stone, as the head of an empty point is left over from earlier
        // play.
        int at = mHead[point] * Words;
        int n = 0;
        for (int w = 0; w < Words; w++)
        {
            n += BitOperations.PopCount(mLibs[at + w]);
        }
        return n;
    }

    /// <summary>One liberty of the chain at <paramref name="point"/> (meant for chains in atari).</summary>
    public int AnyLiberty(int point)
    {
        int at = mHead[point] * Words;
        for (int w = 0; w < Words; w++)
        {
            if (mLibs[at + w] != 0)
            {
                // The reverse of SetLib: bit 6 of word 1 is point 70.
                return w * 64 + BitOperations.TrailingZeroCount(mLibs[at + w]);
            }
        }
        return PASS;
    }

    public int ChainSize(int point) => mStones[mHead[point]];

    /// <summary>Adds the liberties of the chain at <paramref name="point"/> to <paramref name="into"/>.</summary>
    internal void OrLiberties(int point, ulong[] into)
    {
        int at = mHead[point] * Words;
        for (int w = 0; w < Words; w++)
        {
            // Joining bits counts a liberty shared by several chains once.
            into[w] |= mLibs[at + w];
        }
    }

    /// <summary>
    /// Two stones belong to one chain exactly when their heads are equal. A merge can change the
    /// head, so don't keep it across moves.
    /// </summary>
    public int Head(int point) => mHead[point];

    /// <summary>Stones of the chain at <paramref name="point"/>.</summary>
    public IEnumerable<int> Chain(int point)
    {
        // Runs lazily, so copy the result before changing the board during a walk.
        int p = point;
        do
        {
            yield return p;
            p = mNext[p];
        }
        while (p != point);
    }

    /// <summary>True when the side to move may play <paramref name="point"/> (empty, not the ko, not suicide).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsLegal(int point, int colour)
    {
        if (point == PASS)
        {
            return true;
        }
        if (mColor[point] != EMPTY || point == Ko)
        {
            return false;
        }
        int enemy = colour ^ 3;
        for (int i = 0; i < 4; i++)
        {
            int q = point + mNeighbours[i];
            int c = mColor[q];
            if (c == EMPTY)
            {
                return true;
            }
            // The point itself is one liberty of each neighbouring chain. An own chain therefore
            // needs a second one to survive, while an enemy chain with just one is captured and
            // makes room.
            if (c == colour ? Liberties(q) > 1 : c == enemy && Liberties(q) == 1)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when <paramref name="point"/> is an eye of <paramref name="colour"/> that a sensible player never fills.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsEye(int point, int colour)
    {
        for (int i = 0; i < 4; i++)
        {
            int c = mColor[point + mNeighbours[i]];
            if (c != colour && c != BORDER)
            {
                return false;
            }
        }
        int enemy = colour ^ 3, bad = 0, edge = 0;
        ReadOnlySpan<int> diagonals = [-Stride - 1, -Stride + 1, Stride - 1, Stride + 1];
        foreach (int d in diagonals)
        {
            int c = mColor[point + d];
            if (c == enemy)
            {
                bad++;
            }
            else if (c == BORDER)
            {
                edge = 1;
            }
        }
        // The edge counts once however many border diagonals there are. In the middle one enemy
        // diagonal is allowed; on a side or in a corner none is.
        return bad + edge < 2;
    }

    /// <summary>Plays for the side to move; false (and nothing changes) when illegal. Pass is <see cref="PASS"/>.</summary>
    public bool Play(int point)
    {
        int colour = ToMove;
        if (point == PASS)
        {
            // A pass lifts the ko ban, as the position has moved on by a turn.
            Ko = 0;
            Passes++;
            LastMove = PASS;
            ToMove = colour ^ 3;
            MoveCount++;
            return true;
        }
        if (!IsLegal(point, colour))
        {
            return false;
        }
        Place(point, colour);
        ToMove = colour ^ 3;
        Passes = 0;
        LastMove = point;
        MoveCount++;
        return true;
    }

    /// <summary>
    /// Needs an empty point where the stone will have a liberty or make a capture; Play and Setup
    /// check this first.
    /// </summary>
    void Place(int point, int colour)
    {
        int enemy = colour ^ 3;
        RemoveEmpty(point);
        mColor[point] = (byte)colour;
        Hash ^= Keys[point * 2 + colour - 1];
        mHead[point] = point;
        mNext[point] = point;
        mStones[point] = 1;
        int at = point * Words;
        for (int w = 0; w < Words; w++)
        {
            // The row may hold bits of an earlier chain whose head was this point.
            mLibs[at + w] = 0;
        }
        for (int i = 0; i < 4; i++)
        {
            int q = point + mNeighbours[i];
            if (mColor[q] == EMPTY)
            {
                SetLib(point, q);
            }
        }
        int captured = 0, capturedAt = 0;
        for (int i = 0; i < 4; i++)
        {
            int q = point + mNeighbours[i];
            // Read afresh for each side: a chain captured from one side already shows as empty on
            // the next, so it is not counted twice.
            int c = mColor[q];
            if (c == colour)
            {
                int h = mHead[q];
                ClearLib(h, point);
                // A chain touching the stone on two sides has been merged by the second visit;
                // merging it again would double its stone count.
                if (h != mHead[point])
                {
                    Merge(mHead[point], h);
                }
            }
            else if (c == enemy)
            {
                int h = mHead[q];
                ClearLib(h, point);
                if (IsLibEmpty(h))
                {
                    captured += mStones[h];
                    capturedAt = h;
                    Remove(h);
                }
            }
        }
        Captures[colour] += captured;
        int head = mHead[point];
        // A ko arises only when a lone stone takes exactly one stone and its sole liberty is the
        // point just emptied. Taking two single stones gives captured = 2 and no ko.
        Ko = captured == 1 && mStones[head] == 1 && Liberties(point) == 1 ? capturedAt : 0;
    }

    void Merge(int a, int b)
    {
        // Relabels the smaller chain: joining 1 stone to 7 rewrites one head. The survivor may be
        // either, so Place looks the head up again afterwards.
        if (mStones[a] < mStones[b])
        {
            (a, b) = (b, a);
        }
        int p = b;
        do
        {
            mHead[p] = a;
            p = mNext[p];
        }
        while (p != b);
        (mNext[a], mNext[b]) = (mNext[b], mNext[a]);
        // The swap of links above turns the two rings into one. It comes after the relabelling,
        // whose loop relies on b's ring still being separate.
        mStones[a] += mStones[b];
        int ia = a * Words, ib = b * Words;
        for (int w = 0; w < Words; w++)
        {
            mLibs[ia + w] |= mLibs[ib + w];
        }
    }

    void Remove(int head)
    {
        int p = head;
        do
        {
            int next = mNext[p];
            // Taken before the cell is cleared, because the hash key depends on the colour.
            int colour = mColor[p];
            mColor[p] = EMPTY;
            Hash ^= Keys[p * 2 + colour - 1];
            AddEmpty(p);
            for (int i = 0; i < 4; i++)
            {
                int q = p + mNeighbours[i];
                int c = mColor[q];
                if (c is BLACK or WHITE)
                {
                    // Gives the freed point to each chain beside it, including the capturing
                    // stone. Bits set on the dying chain itself are harmless, since Place clears a
                    // row before reuse.
                    SetLib(mHead[q], p);
                }
            }
            p = next;
        }
        while (p != head);
    }

    /// <summary>
    /// The high part of the point picks the word and the low six bits the bit: point 70 is word 1,
    /// bit 6. Setting a bit twice changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void SetLib(int head, int point) => mLibs[head * Words + (point >> 6)] |= 1UL << (point & 63);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void ClearLib(int head, int point) => mLibs[head * Words + (point >> 6)] &= ~(1UL << (point & 63));

    bool IsLibEmpty(int head)
    {
        int at = head * Words;
        for (int w = 0; w < Words; w++)
        {
            if (mLibs[at + w] != 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fills the gap with the last entry: removing 12 from 12, 13, 14 leaves 14, 13. If the point
    /// is itself last, the writes have no effect on the valid part.
    /// </summary>
    void RemoveEmpty(int point)
    {
        int i = mEmptyIndex[point];
        int last = mEmpty[--mEmptyCount];
        mEmpty[i] = last;
        mEmptyIndex[last] = i;
    }

    void AddEmpty(int point)
    {
        mEmptyIndex[point] = mEmptyCount;
        mEmpty[mEmptyCount++] = point;
    }

    /// <summary>Puts a stone without a move (handicap and set-up stones); false when the point is taken or the stone would have no liberty.</summary>
    public bool Setup(int point, int colour)
    {
        // OnBoard comes first because IsLegal accepts 0 as a pass and does no range check.
        if (!OnBoard(point) || mColor[point] != EMPTY || !IsLegal(point, colour))
        {
            return false;
        }
        Place(point, colour);
        // Placing may have captured a stone and set a ko, which must not bind the first real move.
        // Such captures still count in Captures.
        Ko = 0;
        return true;
    }

    /// <summary>Sets whose turn it is (after set-up stones).</summary>
    public void SetToMove(int colour) => ToMove = colour;

    /// <summary>
    /// Area score, black minus white before komi: stones plus empty regions that touch one colour only.
    /// <paramref name="dead"/> marks stones counted as removed.
    /// </summary>
    public int AreaScore(bool[]? dead = null)
    {
        var seen = new bool[Length];
        int score = 0;
        var stack = new Stack<int>();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int p = Point(x, y);
                int c = Effective(p, dead);
                if (c == BLACK)
                {
                    score++;
                    continue;
                }
                if (c == WHITE)
                {
                    score--;
                    continue;
                }
                if (seen[p])
                {
                    continue;
                }
                // Collects colours as bits: 1 is black only, 2 white only, 3 both, and 0 an empty
                // board.
                int region = 0, touches = 0;
                stack.Push(p);
                seen[p] = true;
                while (stack.Count > 0)
                {
                    int r = stack.Pop();
                    region++;
                    for (int i = 0; i < 4; i++)
                    {
                        int q = r + mNeighbours[i];
                        // The border is tested on the raw colour, so a dead flag set on a border
                        // cell cannot let the fill leave the board.
                        int qc = mColor[q] == BORDER ? BORDER : Effective(q, dead);
                        if (qc == EMPTY && !seen[q])
                        {
                            seen[q] = true;
                            stack.Push(q);
                        }
                        else if (qc is BLACK or WHITE)
                        {
                            touches |= qc;
                        }
                    }
                }
                // A region of 5 points touching only black adds 5; one touching both colours or
                // none adds 0.
                score += touches == BLACK ? region : touches == WHITE ? -region : 0;
            }
        }
        return score;
    }

    /// <summary>
    /// Dead stones read as empty, so the fill runs through them and their points go to whoever
    /// surrounds the region.
    /// </summary>
    int Effective(int p, bool[]? dead) => dead is not null && dead[p] ? EMPTY : mColor[p];

    /// <summary>
    /// The fixed seed gives the same keys in each run, so equal positions on boards of one size
    /// have equal hashes.
    /// </summary>
    static ulong[] BuildKeys()
    {
        var keys = new ulong[23 * 23 * 2];
        ulong seed = 0x452821E638D01377UL;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = Xiangqi.Zobrist.Next(ref seed);
        }
        return keys;
    }
}
