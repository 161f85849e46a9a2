namespace Quill.Engines.Weiqi;

/// <summary>xorshift64*: cheap random numbers for playouts (one per thread).</summary>
internal struct FastRandom
{
    ulong mState;

    public FastRandom(ulong seed) => mState = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public uint Next()
    {
        mState ^= mState >> 12;
        mState ^= mState << 25;
        mState ^= mState >> 27;
        return (uint)((mState * 0x2545F4914F6CDD1DUL) >> 32);
    }

    /// <summary>A number in [0, n).</summary>
    public int Below(int n) => (int)(((ulong)Next() * (uint)n) >> 32);
}
