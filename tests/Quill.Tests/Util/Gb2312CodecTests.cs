/*
 * Holds Gb2312Codec to the results of EncodingExtension.GB2312, which serves as the reference for
 * byte counts, encoding and decoding. The inputs are nearly the whole char range, surrogates and
 * random bytes.
 */
using Quill.Utilities;

namespace Quill.Tests.Util;

public class Gb2312CodecTests
{
    [Fact]
    public void Every_char_encodes_as_the_encoding_does()
    {
        var encoding = EncodingExtension.GB2312;
        // Surrogates are left out because neighbours in the range could form pairs; they have
        // their own test.
        var chars = Enumerable.Range(0, char.MaxValue + 1).Where(c => !char.IsSurrogate((char)c)).Select(c => (char)c).ToArray();
        var text = new string(chars);
        var expected = encoding.GetBytes(text);
        Assert.Equal(expected.Length, Gb2312Codec.GetByteCount(text));
        var bytes = new byte[expected.Length];
        Assert.Equal(expected.Length, Gb2312Codec.GetBytes(text, bytes));
        Assert.Equal(expected, bytes);
        // Decoding is compared with the encoding's own result, not with the text, since characters
        // outside the set don't survive the round trip.
        Assert.Equal(encoding.GetString(expected), Gb2312Codec.GetString(expected));
    }

    [Theory]
    [InlineData("😀中")]
    [InlineData("a\uD800b")]
    [InlineData("")]
    public void Surrogates_follow_the_encoding(string text)
    {
        var expected = EncodingExtension.GB2312.GetBytes(text);
        var bytes = new byte[expected.Length];
        Assert.Equal(expected.Length, Gb2312Codec.GetByteCount(text));
        Gb2312Codec.GetBytes(text, bytes);
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Random_bytes_decode_as_the_encoding_decodes_them()
    {
        // The fixed seed makes a failure repeatable. Lengths run from 0 to 11, so odd and cut-off
        // sequences occur.
        var random = new Random(936);
        for (var round = 0; round < 2000; round++)
        {
            var bytes = new byte[random.Next(0, 12)];
            random.NextBytes(bytes);
            Assert.Equal(EncodingExtension.GB2312.GetString(bytes), Gb2312Codec.GetString(bytes));
        }
    }
}
