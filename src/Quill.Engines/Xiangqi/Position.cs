/*
 * Holds the board, generates moves and makes or takes them back while keeping piece lists, scores
 * and hash key in step. A set-up runs Clear, then Put per piece, then FinishSetup. After that
 * DoMove and UndoMove change the state in strict last-in, first-out order, with arrays indexed by
 * ply remembering what cannot be recomputed. GenerateMoves ignores the safety of the king;
 * MakeMove adds that test through IsAttacked and records checks, which Repetition later reads.
 * Instances are mutable, so a parallel search needs its own Clone.
 */
using System.Runtime.CompilerServices;

namespace Quill.Engines.Xiangqi;

/// <summary>
/// A xiangqi position on the padded mailbox with piece lists, an incremental zobrist key and evaluation,
/// and a history of made moves for undo and repetition. Make and undo allocate nothing.
/// </summary>
public sealed partial class Position
{
    /// <summary>
    /// Size of the stack buffers handed to GenerateMoves, which writes into the span without
    /// counting the room left.
    /// </summary>
    public const int MAX_MOVES = 128;
    /// <summary>
    /// Marks padding squares. Being non-zero, it ends the sliding loops without a separate edge
    /// test.
    /// </summary>
    internal const int WALL = 0xFF;
    /// <summary>
    /// DoMove does not test this limit itself; HistoryFull lets a caller stop in time.
    /// </summary>
    const int MAX_HISTORY = 4096;

    /// <summary>
    /// One row is 16 squares, so -16 is a step towards black's back rank. Rooks and cannons slide
    /// along the same four steps.
    /// </summary>
    static readonly int[] KingSteps = [-16, -1, 1, 16];
    static readonly int[] AdvisorSteps = [-17, -15, 15, 17];
    static readonly int[] KnightSteps = [-33, -31, -18, 14, -14, 18, 31, 33];
    /// <summary>
    /// Paired by index with KnightSteps: the step -33, two rows up and one file left, is blocked by
    /// a piece at -16.
    /// </summary>
    static readonly int[] KnightLegs = [-16, -16, -1, -1, 1, 1, 16, 16];
    // A knight at king + KnightChecks[i] gives check unless the square king + KnightCheckLegs[i] is taken.
    static readonly int[] KnightChecks = [-33, -31, -18, 14, -14, 18, 31, 33];
    /// <summary>
    /// The blocking square lies beside the knight, not beside the king, so these differ from
    /// KnightLegs. A knight at king - 33 sets off by +16, which puts its leg at king - 17.
    /// </summary>
    static readonly int[] KnightCheckLegs = [-17, -15, -17, 15, -15, 17, 15, 17];

    readonly byte[] mSquares = new byte[256];
    /// <summary>
    /// Squares of the pieces, red in slots 0 to 15 and black from 16, with the first mCount[side]
    /// slots of each half in use.
    /// </summary>
    readonly int[] mList = new int[32];
    readonly int[] mCount = new int[2];
    /// <summary>
    /// Slot of the piece on a square within its side's half of mList. For an occupied square,
    /// mList[(side &lt;&lt; 4) + mIndex[sq]] == sq; on empty squares the value is stale.
    /// </summary>
    readonly byte[] mIndex = new byte[256];
    readonly int[] mKings = new int[2];
    /// <summary>
    /// Sum of material and placement per side, updated with each piece change so that Evaluate need
    /// not scan the board.
    /// </summary>
    readonly int[] mScore = new int[2];

    /// <summary>
    /// mMoves and mCaptured are indexed by the ply a move was made at. The three arrays after them
    /// describe positions, of which there is one more than moves, and are read at mPly for the
    /// current one.
    /// </summary>
    readonly int[] mMoves = new int[MAX_HISTORY];
    readonly byte[] mCaptured = new byte[MAX_HISTORY];
    readonly ulong[] mKeys = new ulong[MAX_HISTORY + 1];
    readonly bool[] mChecks = new bool[MAX_HISTORY + 1];
    readonly short[] mQuiet = new short[MAX_HISTORY + 1];
    int mPly;

    public Position()
    {
        // Everything starts as wall and the board squares are then opened. Clear leaves the walls
        // in place.
        Array.Fill(mSquares, (byte)WALL);
        for (int sq = 0; sq < 256; sq++)
        {
            if (Board.InBoard[sq])
            {
                mSquares[sq] = 0;
            }
        }
    }

    /// <summary>0 when red is to move, 1 for black.</summary>
    public int Side { get; private set; }

    public ulong Key { get; private set; }

    /// <summary>Moves made since the position was set up.</summary>
    public int Ply => mPly;

    /// <summary>Plies since the last capture (counting from the set-up's half-move clock).</summary>
    public int QuietPlies => mQuiet[mPly];

    /// <summary>
    /// Reports padding as empty, so callers never see WALL.
    /// </summary>
    public int this[int sq] => mSquares[sq] == WALL ? 0 : mSquares[sq];

    public int KingSquare(int side) => mKings[side];

    /// <summary>Static evaluation from the mover's side.</summary>
    public int Evaluate() => (mScore[Side] - mScore[Side ^ 1]) + 20;

    /// <summary>Material without kings of <paramref name="side"/>, in hundredths of a pawn, pawns left out.</summary>
    public int Officers(int side)
    {
        int total = 0;
        int tag = Piece.Tag(side);
        for (int i = 0; i < mCount[side]; i++)
        {
            // Taking off the side's tag leaves the bare kind, since listed pieces belong to that
            // side.
            int kind = mSquares[mList[(side << 4) + i]] - tag;
            if (kind is Piece.ROOK or Piece.KNIGHT or Piece.CANNON)
            {
                total += PieceSquareTables.Material[kind];
            }
        }
        return total;
    }

    /// <summary>
    /// Empties the board for a new set-up. Old entries of mIndex and the history may stay, because
    /// the zero counts and ply put them out of use until they are overwritten.
    /// </summary>
    internal void Clear()
    {
        for (int sq = 0; sq < 256; sq++)
        {
            if (Board.InBoard[sq])
            {
                mSquares[sq] = 0;
            }
        }
        mCount[0] = mCount[1] = 0;
        mKings[0] = mKings[1] = 0;
        mScore[0] = mScore[1] = 0;
        Key = 0;
        Side = 0;
        mPly = 0;
    }

    /// <summary>
    /// Adds one piece during set-up. The square must be empty and the side must have fewer than 16
    /// pieces, or its list would run out of its half.
    /// </summary>
    internal void Put(int piece, int sq)
    {
        int side = Piece.Side(piece);
        mSquares[sq] = (byte)piece;
        mIndex[sq] = (byte)mCount[side];
        mList[(side << 4) + mCount[side]++] = sq;
        if (Piece.Kind(piece) == Piece.KING)
        {
            mKings[side] = sq;
        }
        mScore[side] += PieceSquareTables.Value(piece, sq);
        Key ^= Zobrist.Key(piece, sq);
    }

    /// <summary>
    /// Completes a set-up once the pieces are placed. Side and both king squares must be known
    /// before InCheck is called, and the turn must be in Key before it is stored as the first
    /// history entry.
    /// </summary>
    internal void FinishSetup(int side, int quietPlies)
    {
        Side = side;
        if (side == 1)
        {
            Key ^= Zobrist.BlackToMove;
        }
        mPly = 0;
        mKeys[0] = Key;
        // The history stores shorts, so a larger clock is capped before the cast: 40000 becomes
        // 32767.
        mQuiet[0] = (short)Math.Min(quietPlies, short.MaxValue);
        mChecks[0] = InCheck();
    }

    /// <summary>True when the side to move is in check (flying kings included).</summary>
    public bool InCheck() => IsAttacked(mKings[Side], Side ^ 1);

    /// <summary>True when the move just made gave check.</summary>
    public bool LastMoveChecked => mChecks[mPly];

    /// <summary>Makes a pseudo-legal move; returns false (and undoes it) when it leaves the mover's king attacked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MakeMove(int move)
    {
        DoMove(move);
        // DoMove has already switched Side, so Side ^ 1 is the mover here and Side the opponent
        // who would capture the king.
        if (IsAttacked(mKings[Side ^ 1], Side))
        {
            UndoMove();
            return false;
        }
        // Replaces the false that DoMove stored; Repetition depends on this flag to recognise
        // perpetual check.
        mChecks[mPly] = IsAttacked(mKings[Side], Side ^ 1);
        return true;
    }

    /// <summary>Makes a pseudo-legal move without the legality test or the check flag (perft leaves).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DoMove(int move)
    {
        int from = move & 255, to = (move >> 8) & 255;
        int piece = mSquares[from];
        int captured = mSquares[to];
        int side = Side;
        // XOR removes the piece from its old square, adds it on the new one and flips the turn,
        // leaving the rest of the key valid.
        ulong key = Key ^ Zobrist.BlackToMove ^ Zobrist.Pieces[(piece << 8) | from] ^ Zobrist.Pieces[(piece << 8) | to];
        if (captured != 0)
        {
            int opp = side ^ 1;
            int idx = mIndex[to];
            // Removes the captured piece by moving the last list entry into its slot. With five
            // pieces and slot 1 captured, the square in slot 4 goes to slot 1 and the count
            // becomes 4. This must precede the mover's update, which overwrites mIndex[to].
            int last = mList[(opp << 4) + --mCount[opp]];
            mList[(opp << 4) + idx] = last;
            mIndex[last] = (byte)idx;
            mScore[opp] -= PieceSquareTables.Values[(captured << 8) | to];
            key ^= Zobrist.Pieces[(captured << 8) | to];
        }
        int mine = mIndex[from];
        mList[(side << 4) + mine] = to;
        mIndex[to] = (byte)mine;
        mSquares[to] = (byte)piece;
        mSquares[from] = 0;
        if ((piece & 7) == Piece.KING)
        {
            mKings[side] = to;
        }
        mScore[side] += PieceSquareTables.Values[(piece << 8) | to] - PieceSquareTables.Values[(piece << 8) | from];
        mMoves[mPly] = move;
        mCaptured[mPly] = (byte)captured;
        mPly++;
        mKeys[mPly] = key;
        // A capture cannot be reversed by play, so the count restarts and repetition searches stop
        // there.
        mQuiet[mPly] = captured != 0 ? (short)0 : (short)(mQuiet[mPly - 1] + 1);
        // Stays false unless MakeMove sets it, so moves made through DoMove alone do not count as
        // checks in Repetition.
        mChecks[mPly] = false;
        Key = key;
        Side = side ^ 1;
    }

    /// <summary>Takes back the last move.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void UndoMove()
    {
        // After this step mPly indexes the move to take back. Quiet count and check flag need no
        // restoring, since they are read at mPly.
        mPly--;
        int move = mMoves[mPly];
        int captured = mCaptured[mPly];
        int from = move & 255, to = (move >> 8) & 255;
        int side = Side ^ 1;
        int piece = mSquares[to];
        // Must be read before a captured piece is put back, as that gives mIndex[to] a new value.
        int mine = mIndex[to];
        mList[(side << 4) + mine] = from;
        mIndex[from] = (byte)mine;
        mSquares[from] = (byte)piece;
        mSquares[to] = (byte)captured;
        if ((piece & 7) == Piece.KING)
        {
            mKings[side] = from;
        }
        mScore[side] += PieceSquareTables.Values[(piece << 8) | from] - PieceSquareTables.Values[(piece << 8) | to];
        if (captured != 0)
        {
            int opp = side ^ 1;
            // The captured piece returns at the end of its list, not in its former slot. Making
            // and undoing a move can therefore reorder mList, and with it the order of generated
            // moves.
            mIndex[to] = (byte)mCount[opp];
            mList[(opp << 4) + mCount[opp]++] = to;
            mScore[opp] += PieceSquareTables.Values[(captured << 8) | to];
        }
        Side = side;
        // Taken from the history instead of being reversed term by term.
        Key = mKeys[mPly];
    }

    /// <summary>Passes the move (null-move pruning); undone by <see cref="UndoNullMove"/>.</summary>
    internal void MakeNullMove()
    {
        // Move 0 marks a pass. It would mean square 0 to square 0, which is padding, so
        // GenerateMoves cannot produce it.
        mMoves[mPly] = 0;
        mCaptured[mPly] = 0;
        mPly++;
        Key ^= Zobrist.BlackToMove;
        mKeys[mPly] = Key;
        // Zero stops Repetition and Occurrences from looking back past the pass.
        mQuiet[mPly] = 0;
        mChecks[mPly] = false;
        Side ^= 1;
    }

    /// <summary>
    /// Pairs only with MakeNullMove. UndoMove would try to move a piece back, whereas here only
    /// ply, turn and key have changed.
    /// </summary>
    internal void UndoNullMove()
    {
        mPly--;
        Side ^= 1;
        Key = mKeys[mPly];
    }

    /// <summary>
    /// How the current position repeats an earlier one since the last capture: 0 none; otherwise 1 plus
    /// flags 2 when every move of the side to move in between gave check and 4 when every move of the
    /// other side did.
    /// </summary>
    public int Repetition(int minPly = 0)
    {
        bool selfChecks = true, otherChecks = true;
        // The clock from a FEN can reach back before the set-up: clock 30 at ply 2 gives -28,
        // which a minPly of 0 or more raises to a valid index.
        int limit = Math.Max(minPly, mPly - mQuiet[mPly]);
        for (int p = mPly - 1; p >= limit; p--)
        {
            // A pass in between means the position did not come about by real moves, so nothing is
            // reported.
            if (mMoves[p] == 0)
            {
                return 0;
            }
            // The move at ply p was made by the side to move at p; mChecks[p + 1] says whether it checked.
            bool byOther = ((mPly - p) & 1) == 1;
            if (byOther)
            {
                otherChecks &= mChecks[p + 1];
            }
            else
            {
                selfChecks &= mChecks[p + 1];
            }
            // The key includes the turn, so only even distances can match. The nearest match
            // decides: at ply 8 with a match at 4, moves 7 and 5 are the other side's, 6 and 4 the
            // mover's. A result of 5 means that only the other side checked throughout.
            if (((mPly - p) & 1) == 0 && mKeys[p] == Key)
            {
                return 1 | (selfChecks ? 2 : 0) | (otherChecks ? 4 : 0);
            }
        }
        return 0;
    }

    /// <summary>How often the current position occurred since the last capture, this time included.</summary>
    public int Occurrences()
    {
        int count = 1;
        int limit = mPly - mQuiet[mPly];
        // Steps by two to stay with the same side to move. The test for p >= 0 is needed because a
        // set-up clock can make limit negative.
        for (int p = mPly - 2; p >= limit && p >= 0; p -= 2)
        {
            if (mKeys[p] == Key)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>True when <paramref name="sq"/> is attacked by <paramref name="by"/> (only king squares are asked).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsAttacked(int sq, int by)
    {
        byte[] b = mSquares;
        int tag = Piece.Tag(by);
        int rook = tag + Piece.ROOK, cannon = tag + Piece.CANNON, king = tag + Piece.KING, knight = tag + Piece.KNIGHT, pawn = tag + Piece.PAWN;
        // A pawn attacks forwards, so the attacker stands one step behind sq from its own view: a
        // red pawn at sq + 16. Sideways attacks need no river test, because a pawn beside the
        // enemy king has already crossed.
        if (b[sq - Board.Forward(by)] == pawn || b[sq - 1] == pawn || b[sq + 1] == pawn)
        {
            return true;
        }
        for (int i = 0; i < 8; i++)
        {
            // The padding keeps these offsets inside the array for a king in its palace.
            if (b[sq + KnightChecks[i]] == knight && b[sq + KnightCheckLegs[i]] == 0)
            {
                return true;
            }
        }
        for (int d = 0; d < 4; d++)
        {
            int step = KingSteps[d];
            int s = sq + step;
            while (b[s] == 0)
            {
                s += step;
            }
            int p = b[s];
            if (p == WALL)
            {
                continue;
            }
            // The first piece on the line attacks directly if it is a rook, or the enemy king on
            // an open file. Along a rank, kings do not count.
            if (p == rook || (p == king && (step == 16 || step == -16)))
            {
                return true;
            }
            // Whatever the first piece was, it now serves as the cannon's screen, and only the
            // next piece on the line can be a cannon that attacks.
            s += step;
            while (b[s] == 0)
            {
                s += step;
            }
            if (b[s] == cannon)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Writes the pseudo-legal moves (or only captures) of the side to move; returns their number.</summary>
    public int GenerateMoves(Span<int> moves, bool capturesOnly = false)
    {
        byte[] b = mSquares;
        int side = Side;
        int self = Piece.Tag(side);
        int n = 0;
        int count = mCount[side];
        // Reads mList directly, so moves must not be made or undone during this loop; callers
        // collect the moves first.
        for (int i = 0; i < count; i++)
        {
            int from = mList[(side << 4) + i];
            int kind = b[from] - self;
            switch (kind)
            {
                case Piece.KING:
                    for (int d = 0; d < 4; d++)
                    {
                        int to = from + KingSteps[d];
                        // Palace squares are always on the board, so this also keeps the king off
                        // the walls. Facing the other king is left to MakeMove to refuse.
                        if (Board.InPalace[to])
                        {
                            n = Add(moves, n, from, to, b[to], self, capturesOnly);
                        }
                    }
                    break;
                case Piece.ADVISOR:
                    for (int d = 0; d < 4; d++)
                    {
                        int to = from + AdvisorSteps[d];
                        if (Board.InPalace[to])
                        {
                            n = Add(moves, n, from, to, b[to], self, capturesOnly);
                        }
                    }
                    break;
                case Piece.BISHOP:
                    for (int d = 0; d < 4; d++)
                    {
                        int eye = from + AdvisorSteps[d];
                        int to = eye + AdvisorSteps[d];
                        // The square jumped over must be empty. InBoard is needed beside OwnHalf,
                        // which is also true for black on padding squares.
                        if (b[eye] == 0 && Board.InBoard[to] && Board.OwnHalf(to, side))
                        {
                            n = Add(moves, n, from, to, b[to], self, capturesOnly);
                        }
                    }
                    break;
                case Piece.KNIGHT:
                    for (int d = 0; d < 8; d++)
                    {
                        // A wall counts as a blocked leg too, being non-zero.
                        if (b[from + KnightLegs[d]] != 0)
                        {
                            continue;
                        }
                        int to = from + KnightSteps[d];
                        if (b[to] != WALL)
                        {
                            n = Add(moves, n, from, to, b[to], self, capturesOnly);
                        }
                    }
                    break;
                case Piece.ROOK:
                    for (int d = 0; d < 4; d++)
                    {
                        int step = KingSteps[d];
                        int to = from + step;
                        while (b[to] == 0)
                        {
                            if (!capturesOnly)
                            {
                                moves[n++] = from | (to << 8);
                            }
                            to += step;
                        }
                        // The slide has stopped at a wall or a piece. Tags 8 and 16 are separate
                        // bits, so a clear self bit means an enemy piece.
                        if (b[to] != WALL && (b[to] & self) == 0)
                        {
                            moves[n++] = from | (to << 8);
                        }
                    }
                    break;
                case Piece.CANNON:
                    for (int d = 0; d < 4; d++)
                    {
                        int step = KingSteps[d];
                        int to = from + step;
                        while (b[to] == 0)
                        {
                            if (!capturesOnly)
                            {
                                moves[n++] = from | (to << 8);
                            }
                            to += step;
                        }
                        if (b[to] == WALL)
                        {
                            continue;
                        }
                        // Steps over the screen. Empty squares beyond it are passed without a
                        // move, since a cannon may jump only to capture, and only the first piece
                        // found there is a target.
                        to += step;
                        while (b[to] == 0)
                        {
                            to += step;
                        }
                        if (b[to] != WALL && (b[to] & self) == 0)
                        {
                            moves[n++] = from | (to << 8);
                        }
                    }
                    break;
                default:
                    // A pawn on the farthest rank has a wall ahead and keeps only its sideways
                    // moves.
                    int ahead = from + Board.Forward(side);
                    if (b[ahead] != WALL)
                    {
                        n = Add(moves, n, from, ahead, b[ahead], self, capturesOnly);
                    }
                    // Sideways steps are open only to a pawn that has crossed the river.
                    if (!Board.OwnHalf(from, side))
                    {
                        if (b[from - 1] != WALL)
                        {
                            n = Add(moves, n, from, from - 1, b[from - 1], self, capturesOnly);
                        }
                        if (b[from + 1] != WALL)
                        {
                            n = Add(moves, n, from, from + 1, b[from + 1], self, capturesOnly);
                        }
                    }
                    break;
            }
        }
        return n;
    }

    /// <summary>
    /// Appends the move unless the target holds an own piece, or is empty when only captures are
    /// wanted. Returns the new count, which the caller must store back into n.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Add(Span<int> moves, int n, int from, int to, int target, int self, bool capturesOnly)
    {
        if ((target & self) != 0 || (capturesOnly && target == 0))
        {
            return n;
        }
        moves[n] = from | (to << 8);
        return n + 1;
    }

    /// <summary>The captured piece of a pseudo-legal move (0 for a quiet one).</summary>
    public int CapturedBy(int move) => mSquares[(move >> 8) & 255];

    /// <summary>The legal moves of the side to move.</summary>
    public List<int> LegalMoves()
    {
        Span<int> buffer = stackalloc int[MAX_MOVES];
        int n = GenerateMoves(buffer);
        var legal = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            // MakeMove has already undone an illegal move, so UndoMove may run only in the true
            // case.
            if (MakeMove(buffer[i]))
            {
                UndoMove();
                legal.Add(buffer[i]);
            }
        }
        return legal;
    }

    /// <summary>True when <paramref name="move"/> is one of the side to move's pseudo-legal moves.</summary>
    public bool IsPseudoLegal(int move)
    {
        // Generates the whole list to compare, so a move of 0 gives false. The safety of the king
        // is not tested.
        Span<int> buffer = stackalloc int[MAX_MOVES];
        int n = GenerateMoves(buffer);
        return buffer[..n].Contains(move);
    }

    /// <summary>A copy with the same position and history, for a search on another thread.</summary>
    public Position Clone()
    {
        var p = new Position();
        CopyTo(p);
        return p;
    }

    /// <summary>
    /// Overwrites p with this position. Moves are copied up to mPly and position entries up to mPly
    /// inclusive, so p can undo and detect repetitions as far back as this one. Later entries are
    /// unused and left as they are.
    /// </summary>
    internal void CopyTo(Position p)
    {
        Array.Copy(mSquares, p.mSquares, 256);
        Array.Copy(mList, p.mList, 32);
        Array.Copy(mCount, p.mCount, 2);
        Array.Copy(mIndex, p.mIndex, 256);
        Array.Copy(mKings, p.mKings, 2);
        Array.Copy(mScore, p.mScore, 2);
        Array.Copy(mMoves, p.mMoves, mPly);
        Array.Copy(mCaptured, p.mCaptured, mPly);
        Array.Copy(mKeys, p.mKeys, mPly + 1);
        Array.Copy(mChecks, p.mChecks, mPly + 1);
        Array.Copy(mQuiet, p.mQuiet, mPly + 1);
        p.mPly = mPly;
        p.Side = Side;
        p.Key = Key;
    }

    /// <summary>
    /// True from ply 3840 on, which leaves 256 plies of room for moves made after the test.
    /// </summary>
    internal static bool HistoryFull(int ply) => ply >= MAX_HISTORY - 256;
}
