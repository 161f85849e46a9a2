/*
 * Compares the XXHash64 helper with an independent implementation. That reference is first tied to
 * known digests of ASCII text; the other tests then use it to compute what the overloads for
 * strings, arrays, ranges and several seeds must return. Expected inputs are written out as bytes,
 * which fixes the encoding and byte order behind the stored path keys.
 */
using System.Text;
using Quill.Utilities;

namespace Quill.Tests.FileSystems;

public class XXHash64Tests
{
    // Published XXH64 vectors (seed 0) that pin the reference transcription.
    [Theory]
    [InlineData("", 0xEF46DB3751D8E999UL)]
    [InlineData("a", 0xD24EC4F1A98C6E5BUL)]
    [InlineData("abc", 0x44BC2CF5AD770999UL)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x0B242D361FDA71BCUL)]
    public void Reference_matches_published_vectors(string ascii, ulong expected)
    {
        // The last vector has 43 bytes, so it passes through the 32-byte stripes as well as the
        // tail; the shorter ones use just the tail.
        Assert.Equal(expected, ReferenceXxHash64.Compute(Encoding.ASCII.GetBytes(ascii)));
    }

    /// <summary>
    /// Two bytes per code unit are hashed, with no change to case or separators. The long path
    /// exceeds 16 characters, so its bytes fill whole 32-byte stripes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("A")]
    [InlineData("ui/login.lua")]
    [InlineData("UI/login.lua")]
    [InlineData("ui\\login.lua")]
    [InlineData("大厅/象棋.lua")]
    [InlineData("a path long enough to run through the four-lane stripes of the digest")]
    public void Path_key_is_xxh64_of_utf16le_code_units(string path)
    {
        Assert.Equal(ReferenceXxHash64.Compute(Encoding.Unicode.GetBytes(path)), XXHash64.Hash(path, 0));
    }

    [Fact]
    public void Path_keys_of_edge_cases_are_what_the_format_fixes()
    {
        Assert.Equal(0xEF46DB3751D8E999UL, XXHash64.Hash("", 0));
        Assert.Equal(ReferenceXxHash64.Compute([0x61, 0x00]), XXHash64.Hash("a", 0));
        // This is the digest of the single ASCII byte 61. The key hashes 61 00, so the two must
        // differ.
        Assert.NotEqual(0xD24EC4F1A98C6E5BUL, XXHash64.Hash("a", 0));
        Assert.NotEqual(XXHash64.Hash("ui/a.lua"), XXHash64.Hash("UI/a.lua"));
        Assert.NotEqual(XXHash64.Hash("ui/a.lua"), XXHash64.Hash("ui\\a.lua"));
    }

    [Fact]
    public void Forms_hash_the_bytes_they_promise()
    {
        // A non-zero seed makes an overload that drops its seed argument fail here.
        const ulong seed = 0x9E3779B97F4A7C15UL;
        var text = "棋牌 hall";
        var utf16 = Encoding.Unicode.GetBytes(text);
        Assert.Equal(ReferenceXxHash64.Compute(utf16, seed), XXHash64.Hash(text, seed));
        Assert.Equal(ReferenceXxHash64.Compute(utf16, seed), XXHash64.Hash(text.ToCharArray(), seed));
        // String ranges count characters: start 1 and length 2 cover bytes 2 to 5 of the UTF-16
        // data.
        Assert.Equal(ReferenceXxHash64.Compute(utf16.AsSpan(2, 4), seed), XXHash64.Hash(text, 1, 2, seed));
        Assert.Equal(ReferenceXxHash64.Compute(Encoding.UTF8.GetBytes(text), seed), XXHash64.Hash(text, Encoding.UTF8, seed));
        // Byte ranges count bytes, so offset 3 begins in the middle of a character.
        Assert.Equal(ReferenceXxHash64.Compute(utf16.AsSpan(3, 5), seed), XXHash64.Hash(utf16, 3, 5, seed));
        // Typed arrays are hashed as their little-endian memory: -2 becomes FE FF FF FF, and
        // below, 1f (0x3F800000) becomes 00 00 80 3F.
        Assert.Equal(ReferenceXxHash64.Compute([1, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF]), XXHash64.Hash(new[] { 1, -2 }));
        Assert.Equal(ReferenceXxHash64.Compute([0, 0, 0x80, 0x3F]), XXHash64.Hash(new[] { 1f }));
        Assert.Equal(ReferenceXxHash64.Compute([0x34, 0x12]), XXHash64.Hash(new short[] { 0x1234 }));
        Assert.Equal(ReferenceXxHash64.Compute(BitConverter.GetBytes(-1L)), XXHash64.Hash(new[] { -1L }));
    }

    /// <summary>
    /// Zero is a special answer of the array forms, not a digest of no bytes: the string form gives
    /// 0xEF46DB3751D8E999 for empty text. A caller cannot tell null from empty by the result.
    /// </summary>
    [Fact]
    public void Array_forms_answer_zero_for_absent_or_empty_arrays()
    {
        Assert.Equal(0UL, XXHash64.Hash((byte[]?)null));
        Assert.Equal(0UL, XXHash64.Hash(Array.Empty<byte>()));
        Assert.Equal(0UL, XXHash64.Hash(Array.Empty<char>()));
        Assert.Equal(0UL, XXHash64.Hash((double[]?)null));
    }

    [Fact]
    public void Multi_seed_forms_give_one_digest_per_seed()
    {
        var bytes = Encoding.Unicode.GetBytes("ab");
        var (a, b, c, d) = XXHash64.Hash("ab", 1UL, 2UL, 3UL, 4UL);
        // Results come back in the order of the seeds, and each must equal a separate single-seed
        // digest of the same bytes.
        Assert.Equal([ReferenceXxHash64.Compute(bytes, 1), ReferenceXxHash64.Compute(bytes, 2), ReferenceXxHash64.Compute(bytes, 3), ReferenceXxHash64.Compute(bytes, 4)], new[] { a, b, c, d });
        Assert.Equal((ReferenceXxHash64.Compute(bytes, 5), ReferenceXxHash64.Compute(bytes, 6)), XXHash64.Hash(bytes, 5UL, 6UL));
    }
}
