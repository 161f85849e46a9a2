using System.Runtime.CompilerServices;

namespace Quill.Engines.Xiangqi;

/// <summary>
/// A lock-free hash table of search results shared by the searches of one game. Each slot keeps the key
/// xor-ed with its data, so a slot torn by two threads writing at once simply fails the key check.
/// </summary>
public sealed class TranspositionTable
{
    public const int LOWER = 1;
    public const int UPPER = 2;
    public const int EXACT = 3;

    readonly ulong[] mSlots;
    readonly ulong mMask;

    /// <param name="sizeBits">Entries as a power of two; 16 bytes each (default 2^19: 8 MiB).</param>
    public TranspositionTable(int sizeBits = 19)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sizeBits, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sizeBits, 28);
        mSlots = new ulong[2L << sizeBits];
        mMask = (1UL << sizeBits) - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Probe(ulong key, out int move, out int score, out int depth, out int bound)
    {
        long i = (long)(key & mMask) * 2;
        ulong check = Volatile.Read(ref mSlots[i]);
        ulong data = Volatile.Read(ref mSlots[i + 1]);
        if ((check ^ data) != key)
        {
            move = score = depth = bound = 0;
            return false;
        }
        move = (int)(data & 0xFFFF);
        score = (short)((data >> 16) & 0xFFFF);
        depth = (int)((data >> 32) & 0xFF);
        bound = (int)((data >> 40) & 3);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Store(ulong key, int move, int score, int depth, int bound)
    {
        long i = (long)(key & mMask) * 2;
        ulong oldData = mSlots[i + 1];
        bool same = (mSlots[i] ^ oldData) == key;
        if (same && (int)((oldData >> 32) & 0xFF) > depth && bound != EXACT)
        {
            return;
        }
        if (move == 0 && same)
        {
            move = (int)(oldData & 0xFFFF);
        }
        ulong data = (uint)(move & 0xFFFF) | ((ulong)(ushort)(short)score << 16) | ((ulong)(byte)Math.Clamp(depth, 0, 255) << 32) | ((ulong)bound << 40);
        mSlots[i] = key ^ data;
        mSlots[i + 1] = data;
    }
}
