/*
 * Turns strings, character arrays, numeric arrays and raw bytes into 64-bit XXH64 digests. Each
 * form is reinterpreted or encoded as bytes, then reaches the span overload, which makes the one
 * library call. Empty input splits the overloads: the single-seed whole-array forms return 0 for
 * null or empty, while the string, range and multi-seed forms throw on null and digest zero bytes
 * normally. The methods keep no state between calls.
 */
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace Quill.Utilities;

/// <summary>
/// XXH64 digests of the value forms content and scripts need. Strings and character arrays are
/// hashed as their UTF-16LE code units; numeric arrays as their little-endian bytes.
/// </summary>
public static class XXHash64
{
    /// <summary>
    /// The library takes a signed seed, so the cast keeps the bits: ulong.MaxValue is passed as -1
    /// instead of overflowing.
    /// </summary>
    public static ulong Hash(ReadOnlySpan<byte> data, ulong seed = 0) =>
        XxHash64.HashToUInt64(data, unchecked((long)seed));

    /// <summary>
    /// IndexFile.GetEntry looks paths up by this digest with seed 0, so a change to the bytes
    /// hashed here makes those lookups miss. "ab" is hashed as the four bytes 61 00 62 00.
    /// </summary>
    public static ulong Hash(string text, ulong seed = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Hash(MemoryMarshal.AsBytes(text.AsSpan()), seed);
    }

    /// <summary>
    /// Start and length count chars, not bytes: 1 and 2 on "abcd" hash "bc". Two int arguments
    /// after the text select this overload, not the two-seed one, so seeds must be typed ulong.
    /// </summary>
    public static ulong Hash(string text, int start, int length, ulong seed = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Hash(MemoryMarshal.AsBytes(text.AsSpan(start, length)), seed);
    }

    public static ulong Hash(string text, Encoding encoding, ulong seed = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        return Hash(encoding.GetBytes(text), seed);
    }

    public static ulong Hash(byte[] data, int offset, int count, ulong seed = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Hash(data.AsSpan(offset, count), seed);
    }

    public static ulong Hash(byte[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(char[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(short[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(ushort[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(int[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(uint[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(long[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(ulong[]? data, ulong seed = 0) => OfArray(data, seed);

    /// <summary>
    /// Hashes the stored bits, so 0.0 and -0.0 give different digests although they compare equal.
    /// </summary>
    public static ulong Hash(float[]? data, ulong seed = 0) => OfArray(data, seed);

    public static ulong Hash(double[]? data, ulong seed = 0) => OfArray(data, seed);

    public static (ulong, ulong) Hash(string text, ulong seed1, ulong seed2) =>
        (Hash(text, seed1), Hash(text, seed2));

    public static (ulong, ulong, ulong) Hash(string text, ulong seed1, ulong seed2, ulong seed3) =>
        (Hash(text, seed1), Hash(text, seed2), Hash(text, seed3));

    public static (ulong, ulong, ulong, ulong) Hash(string text, ulong seed1, ulong seed2, ulong seed3, ulong seed4) =>
        (Hash(text, seed1), Hash(text, seed2), Hash(text, seed3), Hash(text, seed4));

    public static (ulong, ulong) Hash(byte[] data, ulong seed1, ulong seed2)
    {
        ArgumentNullException.ThrowIfNull(data);
        // AsSpan picks the span overload; passing the array itself would pick the one that returns
        // 0 for an empty array.
        return (Hash(data.AsSpan(), seed1), Hash(data.AsSpan(), seed2));
    }

    public static (ulong, ulong, ulong) Hash(byte[] data, ulong seed1, ulong seed2, ulong seed3)
    {
        ArgumentNullException.ThrowIfNull(data);
        return (Hash(data.AsSpan(), seed1), Hash(data.AsSpan(), seed2), Hash(data.AsSpan(), seed3));
    }

    public static (ulong, ulong, ulong, ulong) Hash(byte[] data, ulong seed1, ulong seed2, ulong seed3, ulong seed4)
    {
        ArgumentNullException.ThrowIfNull(data);
        return (Hash(data.AsSpan(), seed1), Hash(data.AsSpan(), seed2), Hash(data.AsSpan(), seed3), Hash(data.AsSpan(), seed4));
    }

    // The array forms answer 0 for nothing to hash, unlike the digest of zero bytes.
    static ulong OfArray<T>(T[]? data, ulong seed) where T : unmanaged =>
        data is null || data.Length == 0 ? 0 : Hash(MemoryMarshal.AsBytes(data.AsSpan()), seed);
}
