/*
 * Computes a 64-bit digest that the tests use as the expected value for path keys. Input of 32
 * bytes or more first runs through four accumulators, which are then folded into one; shorter
 * input starts from the seed alone. The remaining bytes are mixed in steps of 8, 4 and 1, and a
 * final scramble spreads the bits. The sums and products rely on wrapping modulo 2^64, so the code
 * must run unchecked, which is the C# default.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Quill.Tests.FileSystems;

/// <summary>
/// A plain transcription of the published XXH64 algorithm, kept apart from the library the code
/// under test uses, so path keys are checked against an independent computation.
/// </summary>
static class ReferenceXxHash64
{
    const ulong P1 = 11400714785074694791UL;
    const ulong P2 = 14029467366897019727UL;
    const ulong P3 = 1609587929392839161UL;
    const ulong P4 = 9650029242287828579UL;
    const ulong P5 = 2870177450012600261UL;

    public static ulong Compute(ReadOnlySpan<byte> input, ulong seed = 0)
    {
        var length = (ulong)input.Length;
        ulong h;
        var p = 0;
        if (input.Length >= 32)
        {
            // Starting with seed keeps this a run-time sum that may wrap. P1 + P2 on its own would
            // be a constant expression that overflows, which the compiler rejects.
            var v1 = seed + P1 + P2;
            var v2 = seed + P2;
            var v3 = seed;
            var v4 = seed - P1;
            // Position p carries over into the tail steps. For 70 bytes the stripes end at 64, no
            // 8-byte step fits, the 4-byte step reaches 68, and two single bytes remain.
            for (; p + 32 <= input.Length; p += 32)
            {
                v1 = Round(v1, BinaryPrimitives.ReadUInt64LittleEndian(input[p..]));
                v2 = Round(v2, BinaryPrimitives.ReadUInt64LittleEndian(input[(p + 8)..]));
                v3 = Round(v3, BinaryPrimitives.ReadUInt64LittleEndian(input[(p + 16)..]));
                v4 = Round(v4, BinaryPrimitives.ReadUInt64LittleEndian(input[(p + 24)..]));
            }
            h = BitOperations.RotateLeft(v1, 1) + BitOperations.RotateLeft(v2, 7)
                + BitOperations.RotateLeft(v3, 12) + BitOperations.RotateLeft(v4, 18);
            h = Merge(h, v1);
            h = Merge(h, v2);
            h = Merge(h, v3);
            h = Merge(h, v4);
        }
        else
        {
            h = seed + P5;
        }
        // The full input length goes in, not just the tail's, and it must be added before the tail
        // is mixed.
        h += length;
        for (; p + 8 <= input.Length; p += 8)
        {
            h ^= Round(0, BinaryPrimitives.ReadUInt64LittleEndian(input[p..]));
            h = BitOperations.RotateLeft(h, 27) * P1 + P4;
        }
        // Fewer than 8 bytes are left here, so this step can apply at most once.
        if (p + 4 <= input.Length)
        {
            // The 32-bit value is widened with zeros before the multiplication, so the product is
            // taken in 64 bits.
            h ^= BinaryPrimitives.ReadUInt32LittleEndian(input[p..]) * P1;
            h = BitOperations.RotateLeft(h, 23) * P2 + P3;
            p += 4;
        }
        for (; p < input.Length; p++)
        {
            h ^= input[p] * P5;
            h = BitOperations.RotateLeft(h, 11) * P1;
        }
        h ^= h >> 33;
        h *= P2;
        h ^= h >> 29;
        h *= P3;
        h ^= h >> 32;
        return h;
    }

    static ulong Round(ulong acc, ulong lane) => BitOperations.RotateLeft(acc + lane * P2, 31) * P1;

    /// <summary>
    /// The accumulator passes through Round from zero before it is folded in, so the order of the
    /// four Merge calls affects the result.
    /// </summary>
    static ulong Merge(ulong h, ulong v) => (h ^ Round(0, v)) * P1 + P4;
}
