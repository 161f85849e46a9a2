/*
 * Pins the bytes that InStream writes and how OutStream reads them back. Values are stored low
 * byte first, and texts and arrays begin with a four-byte count. The reader treats short input in
 * two ways: single values and texts fall back to a default or to what is left, while arrays and
 * matrices raise an exception. Callers that read single values therefore can't tell a missing one
 * from a real zero by its result alone.
 */
using InOutStream;

namespace Quill.Tests.Net;

public class InOutStreamTests
{
    /// <summary>
    /// A text is its byte count in four bytes and then its encoded bytes: 中 takes two bytes in
    /// GB2312 and three in UTF-8. A null text is written as count zero, so it reads back as empty.
    /// </summary>
    public static TheoryData<string, Action<InStream>, string> Writes => new()
    {
        { "int then short", s => { s.WI(1); s.WIS(-2); }, "01 00 00 00 FE FF" },
        { "uint, ushort, byte", s => { s.WUI(0xAABBCCDD); s.WUIS(0x1234); s.WLB(7); }, "DD CC BB AA 34 12 07" },
        { "float", s => s.WF(1f), "00 00 80 3F" },
        { "long and ulong", s => { s.WL(-1); s.WriteULong(2); }, "FF FF FF FF FF FF FF FF 02 00 00 00 00 00 00 00" },
        { "bools", s => { s.WB(true); s.WB(false); }, "01 00" },
        { "absent text", s => s.WS(null), "00 00 00 00" },
        { "GB2312 text", s => s.WS("中a"), "03 00 00 00 D6 D0 61" },
        { "UTF-8 text without mark", s => s.WUTF8("中"), "03 00 00 00 E4 B8 AD" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_give_these_bytes(string name, Action<InStream> write, string hex)
    {
        using var stream = new InStream();
        write(stream);
        Assert.True(Convert.FromHexString(hex.Replace(" ", "")).AsSpan().SequenceEqual(stream.ToArray()), name);
    }

    [Fact]
    public void ChangeShort_rewrites_in_place_and_comes_back()
    {
        using var stream = new InStream();
        stream.WI(0x01020304);
        stream.WIS(9);
        // The int lies as 04 03 02 01. Overwriting the first two bytes with 05 00 leaves 02 01 and
        // the later short alone, and the position returns to 6 so that further writes still
        // append.
        stream.ChangeShort(0, 5);
        Assert.Equal(6, stream.GetPos());
        Assert.Equal(Convert.FromHexString("050002010900"), stream.ToArray());
    }

    [Fact]
    public void Append_takes_the_whole_other_stream()
    {
        using var a = new InStream();
        using var b = new InStream(16);
        b.WI(7);
        // Append goes by the other stream's length, so rewinding it must not lose the four bytes.
        b.SetPos(0);
        a.WLB(1);
        a.Append(b);
        Assert.Equal(Convert.FromHexString("0107000000"), a.ToArray());
    }

    [Fact]
    public void WriteUtf8_needs_a_text()
    {
        using var stream = new InStream();
        // WUTF8 refuses null, whereas WS writes it as an empty text.
        Assert.Throws<ArgumentNullException>(() => stream.WUTF8(null!));
    }

    [Fact]
    public void Reads_come_back_from_the_writes()
    {
        using var writer = new InStream();
        writer.WI(-7);
        writer.WUI(7);
        writer.WIS(-3);
        writer.WUIS(65535);
        writer.WLB(200);
        writer.WF(2.5f);
        writer.WS("中文");
        writer.WB(true);
        writer.WUTF8("ü");
        writer.WL(long.MinValue);
        writer.WriteULong(ulong.MaxValue);
        using var reader = new OutStream(writer.ToArray());
        Assert.Equal(-7, reader.RI());
        Assert.Equal(7u, reader.RUI());
        Assert.Equal(-3, reader.RIS());
        Assert.Equal(65535, reader.RUIS());
        Assert.Equal(200, reader.RLB());
        Assert.Equal(2.5f, reader.RF());
        Assert.Equal("中文", reader.RS());
        Assert.True(reader.RB());
        Assert.Equal("ü", reader.RUTF8());
        Assert.Equal(long.MinValue, reader.RL());
        Assert.Equal(ulong.MaxValue, reader.ReadULong());
        // All bytes are used up here, and a byte read at the end gives 255 and no exception.
        Assert.Equal(255, reader.RLB());
    }

    [Fact]
    public void Short_reads_give_zero_and_consume_what_is_left()
    {
        using var reader = new OutStream([1, 2]);
        // Four bytes are wanted and two are left, so the result is 0 and the position still moves
        // to the end. The leftover bytes can't be picked up by a smaller read afterwards.
        Assert.Equal(0, reader.RI());
        Assert.Equal(2, reader.GetPos());
        Assert.False(reader.RB());
        Assert.Equal(255, reader.ReadLocalByte());
    }

    [Fact]
    public void Window_over_an_array_starts_at_its_offset()
    {
        // The window covers 01 00 00 00 only. The 9 after it is out of reach, so the second read
        // finds nothing and gives 0.
        using var reader = new OutStream([9, 9, 9, 1, 0, 0, 0, 9], 3, 4);
        Assert.Equal(4, reader.Length);
        Assert.Equal(1, reader.RI());
        Assert.Equal(0, reader.RI());
    }

    /// <summary>
    /// A count of zero or of -1 (FFFFFFFF) gives an empty text. A count of 5 with three bytes left
    /// takes those three, so the reader ends at the end of the data in each row.
    /// </summary>
    [Theory]
    [InlineData("00000000", "")]
    [InlineData("FFFFFFFF", "")]
    [InlineData("02000000D6D0", "中")]
    [InlineData("05000000D6D061", "中a")]
    public void Text_counts_are_bounded_by_the_bytes_left(string hex, string expected)
    {
        using var reader = new OutStream(Convert.FromHexString(hex));
        Assert.Equal(expected, reader.RS());
        Assert.Equal(reader.Length, reader.GetPos());
    }

    [Fact]
    public void Arrays_come_back_with_their_counts()
    {
        using var writer = new InStream();
        writer.WI(2);
        writer.WLB(1);
        writer.WLB(2);
        writer.WI(1);
        writer.WIS(-1);
        writer.WI(2);
        writer.WI(5);
        writer.WI(6);
        writer.WI(1);
        writer.WL(9);
        writer.WI(1);
        writer.WF(0.5f);
        // A count of zero with no elements after it comes back as an empty array.
        writer.WI(0);
        using var reader = new OutStream(writer.ToArray());
        Assert.Equal([1, 2], reader.ReadByteArray());
        Assert.Equal([(short)-1], reader.ReadShortArray());
        Assert.Equal([5, 6], reader.ReadIntArray());
        Assert.Equal([9L], reader.ReadLongArray());
        Assert.Equal([0.5f], reader.ReadFloatArray());
        Assert.Empty(reader.ReadIntArray());
    }

    /// <summary>
    /// As ints these counts are -1, the largest int, and 3. The last one needs 12 bytes where four
    /// are left, and unlike a text it is not cut down to what is there.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF")]
    [InlineData("FFFFFF7F01020304")]
    [InlineData("0300000001020304")]
    public void Array_counts_beyond_the_body_are_refused_before_allocating(string hex)
    {
        using var reader = new OutStream(Convert.FromHexString(hex));
        Assert.Throws<InvalidDataException>(() => reader.ReadIntArray());
    }

    [Fact]
    public void Matrices_are_read_column_by_column()
    {
        using var writer = new InStream();
        // Thirty-two floats make two matrices of sixteen, and each value tells its place in the
        // stream.
        for (var i = 1; i <= 32; i++)
        {
            writer.WF(i);
        }
        using var reader = new OutStream(writer.ToArray());
        var m = reader.ReadMatrix4();
        // The first four floats run down the first column, so 5, 9 and 13 head the other three
        // columns.
        Assert.Equal((1f, 2f, 3f, 4f), (m.M11, m.M21, m.M31, m.M41));
        Assert.Equal((5f, 9f, 13f), (m.M12, m.M13, m.M14));
        Assert.Equal(17f, reader.ReadMatrixArray(1)[0].M11);
        // Both matrices have been read, so nothing is left for a third and the count of 1 is
        // refused.
        Assert.Throws<InvalidDataException>(() => reader.ReadMatrixArray(1));
    }
}
