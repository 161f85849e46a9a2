/*
 * Pins the results of the Utility helpers for addresses, times, digests, decompression and text
 * clean-up, with edge cases such as unparsable text, corrupt data and null.
 */
using System.IO.Compression;
using System.Text;
using InOutStream;
using Marlow.Platform;

namespace Quill.Tests.Net;

public class UtilityTests
{
    /// <summary>
    /// The top byte is written first: 0xC0A80164 splits into C0, A8, 01, 64, which is
    /// 192.168.1.100.
    /// </summary>
    [Theory]
    [InlineData(0x0A000001u, "10.0.0.1")]
    [InlineData(0xC0A80164u, "192.168.1.100")]
    [InlineData(0xFFFFFFFFu, "255.255.255.255")]
    public void ParseIp_writes_the_most_significant_byte_first(uint ip, string text)
    {
        Assert.Equal(text, Utility.ParseIp(ip));
    }

    /// <summary>
    /// Zero is 08:00 on 1 January 1970, which is the Unix epoch on a clock at UTC+8. Fractions of a
    /// second are dropped, so 999 ms still gives 0, and earlier times are negative.
    /// </summary>
    [Fact]
    public void Timestamps_count_from_eight_o_clock_on_the_epoch_day()
    {
        Assert.Equal(1, Utility.ConvertToTimestamp(new DateTime(1970, 1, 1, 8, 0, 1)));
        Assert.Equal(0, Utility.ConvertToTimestamp(new DateTime(1970, 1, 1, 8, 0, 0, 999)));
        Assert.Equal(-1, Utility.ConvertToTimestamp(new DateTime(1970, 1, 1, 7, 59, 59)));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), Utility.ParseTimestamp(0));
        Assert.Equal(new DateTime(1970, 1, 2, 8, 0, 0), Utility.ParseTimestamp(86400));
    }

    /// <summary>
    /// Text that does not match the format gives DateTime.MinValue rather than an exception, so
    /// callers have to test for that value.
    /// </summary>
    [Fact]
    public void ParseDateTime_gives_the_minimum_when_the_text_does_not_fit()
    {
        Assert.Equal(DateTime.MinValue, Utility.ParseDateTime("x", "yyyy"));
        Assert.Equal(new DateTime(2024, 3, 1), Utility.ParseDateTime("2024-03-01", "yyyy-MM-dd"));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_is_the_standard_digest_in_lower_case(string input, string digest)
    {
        Assert.Equal(digest, Utility.Md5(input, Encoding.UTF8));
    }

    [Fact]
    public void ZlibDecompress_skips_the_four_byte_prefix()
    {
        using var input = new InStream();
        input.WI(12345);
        // Disposing the ZLibStream writes out the end of the compressed data, so it must happen
        // before decompressing; leaveOpen keeps the input usable afterwards.
        using (var zlib = new ZLibStream(input, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write("hello"u8);
        }
        // The input is not rewound here, so ZlibDecompress has to find the start by itself. Its
        // result comes back at position 0, ready to read.
        using var output = Utility.ZlibDecompress(input);
        Assert.Equal(0, output.Position);
        Assert.Equal("hello"u8.ToArray(), output.ToArray());
    }

    [Fact]
    public void ZlibDecompress_raises_on_a_corrupt_stream()
    {
        using var input = new InStream();
        // The first four bytes are the skipped prefix. The 0xFF after them cannot open a zlib
        // stream, whose first byte must have 8 in its low four bits.
        input.Write([1, 2, 3, 4, 0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.ThrowsAny<InvalidDataException>(() => Utility.ZlibDecompress(input));
    }

    /// <summary>
    /// Runs of U+FFFD, the replacement character, are removed. A real emoji, stored as a surrogate
    /// pair, stays in the text.
    /// </summary>
    [Fact]
    public void StripEmojiCharacters_keeps_null_and_plain_text()
    {
        Assert.Null(Utility.StripEmojiCharacters(null));
        Assert.Equal("ab", Utility.StripEmojiCharacters("a\uFFFD\uFFFDb"));
        Assert.Equal("中文 😀", Utility.StripEmojiCharacters("中文 😀"));
    }
}
