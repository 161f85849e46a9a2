/*
 * Round-trip checks for the streams that undo the scrambling of stored content. Scramble applies
 * the forward transform and Packed puts a seven byte header before its result; the tests read that
 * back through DecryptionStream, or bytes without a header through OutputStream, and compare with
 * the plain input. "FWS" marks scrambled bytes and "CWS" a scrambled zip, while content without a
 * complete, known header must come through unchanged.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quill.Security;

namespace Quill.Tests.Loaders;

public class DecryptionStreamTests
{
    /// <summary>
    /// Stored byte k uses key byte k % 5, counted from the start of the payload, so payload byte 7
    /// uses Key[2]. The header is not part of the count.
    /// </summary>
    static byte[] Scramble(ReadOnlySpan<byte> plain)
    {
        var settings = ScrambleSettings.Default;
        var stored = new byte[plain.Length];
        for (var k = 0; k < plain.Length; k++)
        {
            // XOR comes first and the addition second, so a reader has to subtract before it
            // applies the key. The sum wraps at 256: with an offset of 7, an XOR result of 250 is
            // stored as 1.
            stored[k] = unchecked((byte)((plain[k] ^ settings.Key[k % 5]) + settings.Offset));
        }
        return stored;
    }

    /// <summary>
    /// Lays out the signature in bytes 0 to 2, the length as a little-endian int in bytes 3 to 6
    /// and the payload from byte 7. The length is that of the content after unpacking, so for a zip
    /// it differs from payload.Length.
    /// </summary>
    static byte[] Packed(string signature, int length, byte[] payload)
    {
        var bytes = new byte[7 + payload.Length];
        System.Text.Encoding.ASCII.GetBytes(signature, bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(3), length);
        payload.CopyTo(bytes, 7);
        return bytes;
    }

    [Fact]
    public void Scrambled_content_reads_the_same_in_one_call_or_byte_by_byte()
    {
        var plain = new byte[1000];
        new Random(5).NextBytes(plain);
        var file = Packed("FWS", plain.Length, Scramble(plain));

        using var whole = new DecryptionStream(new MemoryStream(file));
        Assert.Equal(1000, whole.Length);
        // Position counts the seven header bytes already consumed, whereas Length counts the
        // content alone.
        Assert.Equal(7, whole.Position);
        var all = new byte[1000];
        whole.ReadExactly(all);
        Assert.Equal(plain, all);

        using var single = new DecryptionStream(new MemoryStream(file));
        var bytes = new List<byte>();
        int b;
        while ((b = single.ReadByte()) >= 0)
        {
            bytes.Add((byte)b);
        }
        Assert.Equal(plain, bytes);
    }

    [Fact]
    public void Scrambled_zip_gives_its_first_entry()
    {
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            // An archive in Create mode allows one open entry at a time, so this one is closed
            // before the second is opened.
            using (var entry = archive.CreateEntry("first.lua").Open())
            {
                entry.Write("print('hi')"u8);
            }
            using var second = archive.CreateEntry("second.lua").Open();
            second.Write("x"u8);
        }
        // The archive writes its directory when disposed, so the bytes are taken after its block.
        // 11 is the length of print('hi'), not of the zip.
        var file = Packed("CWS", 11, Scramble(zip.ToArray()));
        using var stream = new DecryptionStream(new MemoryStream(file));
        Assert.Equal(11, stream.Length);
        using var reader = new StreamReader(stream);
        Assert.Equal("print('hi')", reader.ReadToEnd());
    }

    [Theory]
    [InlineData("FWS")]
    [InlineData("ab")]
    [InlineData("plain text content")]
    [InlineData("FWX1234567")]
    public void Unsigned_content_passes_through_from_its_first_byte(string text)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        var source = new MemoryStream(bytes);
        // The source is moved off its start to show that the stream rewinds it before looking for
        // a header.
        source.Position = 2;
        using var stream = new DecryptionStream(source);
        Assert.Equal(bytes.Length, stream.Length);
        Assert.Equal(0, stream.Position);
        Assert.Equal(bytes, new BinaryReader(stream).ReadBytes(100));
    }

    [Fact]
    public void Forward_only_operations_are_refused()
    {
        using var stream = new DecryptionStream(new MemoryStream(Packed("FWS", 1, Scramble([1]))));
        Assert.False(stream.CanSeek);
        Assert.False(stream.CanWrite);
        Assert.Throws<NotSupportedException>(() => stream.Position = 0);
        Assert.Throws<NotSupportedException>(() => stream.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotSupportedException>(() => stream.SetLength(1));
        Assert.Throws<NotSupportedException>(() => stream.Write([1], 0, 1));
        Assert.Equal("baseStream", Assert.Throws<ArgumentNullException>(() => new OutputStream([1], 0, null!)).ParamName);
    }

    [Fact]
    public void Descrambling_counts_from_the_start_position()
    {
        // Two bytes precede the scrambled data, so source offset 2 must pair with key index 0.
        // Reading 3 and then 4 bytes makes the second read resume at key index 3 and wrap after
        // index 4.
        var source = new MemoryStream([0, 0, .. Scramble([10, 20, 30, 40, 50, 60, 70])]);
        source.Position = 2;
        using var stream = new OutputStream(DecryptionStream.Key, DecryptionStream.Offset, source);
        var first = new byte[3];
        var rest = new byte[4];
        stream.ReadExactly(first);
        stream.ReadExactly(rest);
        Assert.Equal([10, 20, 30, 40, 50, 60, 70], [.. first, .. rest]);
    }

    [Theory]
    [InlineData("{\"key\": \"abcde\", \"offset\": 7}", true)]
    [InlineData("{\"key\": \"abcd\", \"offset\": 7}", false)]
    [InlineData("{\"key\": \"abc1e\", \"offset\": 7}", false)]
    public void Settings_hold_five_letters_and_a_byte(string json, bool valid)
    {
        if (valid)
        {
            var settings = ScrambleSettings.Parse(json);
            Assert.Equal("abcde"u8.ToArray(), settings.Key);
            Assert.Equal(7, settings.Offset);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => ScrambleSettings.Parse(json));
        }
        Assert.Equal(5, ScrambleSettings.Default.Key.Count);
    }
}
