namespace Quill.Engines.Xiangqi;

/// <summary>Fixed random keys per piece and square, and for the side to move (same keys every run).</summary>
internal static class Zobrist
{
    public static readonly ulong[] Pieces = new ulong[24 * 256];
    public static readonly ulong BlackToMove;

    static Zobrist()
    {
        ulong seed = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < Pieces.Length; i++)
        {
            Pieces[i] = Next(ref seed);
        }
        BlackToMove = Next(ref seed);
    }

    public static ulong Key(int piece, int sq) => Pieces[(piece << 8) | sq];

    internal static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
