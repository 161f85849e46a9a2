/*
 * Pins the EProto byte format from both sides: the writer's output is compared with literal hex,
 * and the reader is run on written streams and on hand-made bytes. A tagged field is a tag byte, a
 * size and then the value, where the size takes one, three or seven bytes. Array and list bodies
 * start with their own element count. The write side works by the stream's position, not its
 * length, and the reader must refuse counts and sizes that the remaining bytes can't hold.
 */
using EProto;

namespace Quill.Tests.Net;

public class EProtoTests
{
    /// <summary>
    /// Takes the bytes up to Position, because a stream that was reset still holds old bytes beyond
    /// it.
    /// </summary>
    static string Hex(EProtoInStream stream) => Convert.ToHexString(stream.GetBuffer(), 0, (int)stream.Position);

    static string Repeat(string hex, int times) => string.Concat(Enumerable.Repeat(hex, times));

    /// <summary>
    /// Each row gives a name, the writes and the expected hex; the blanks only aid reading. Numbers
    /// are stored low byte first, so int 7 under tag 3 is 03, size 04, then 07000000. An array's
    /// size covers its count too: two ints give 1 + 8 = 9. For 300 bytes the count itself takes
    /// three bytes, so the outer size is 303 (FF2F01) and the count 300 (FF2C01). Absent and empty
    /// texts give the same bytes.
    /// </summary>
    public static TheoryData<string, Action<EProtoInStream>, string> Writes => new()
    {
        { "tagged int", s => s.WriteIntWithTag(7, 3), "03 04 07000000" },
        { "tagged byte, sbyte, bool", s => { s.WriteByteWithTag(1, 1); s.WriteSByteWithTag(-1, 2); s.WriteBoolWithTag(true, 3); }, "01 01 01 02 01 FF 03 01 01" },
        { "tagged short, ushort", s => { s.WriteShortWithTag(-2, 1); s.WriteUShortWithTag(2, 2); }, "01 02 FEFF 02 02 0200" },
        { "tagged uint, float", s => { s.WriteUIntWithTag(1, 1); s.WriteFloatWithTag(1f, 2); }, "01 04 01000000 02 04 0000803F" },
        { "tagged long, ulong, double", s => { s.WriteLongWithTag(-1, 1); s.WriteULongWithTag(1, 2); s.WriteDoubleWithTag(1, 3); }, "01 08 FFFFFFFFFFFFFFFF 02 08 0100000000000000 03 08 000000000000F03F" },
        { "empty text", s => s.WriteStringWithTag("", 5), "05 00" },
        { "absent text", s => s.WriteStringWithTag(null, 5), "05 00" },
        { "GB2312 text", s => s.WriteStringWithTag("中a", 1), "01 03 D6D061" },
        { "int array", s => s.WriteIntArray([1, 2], 9), "09 09 02 01000000 02000000" },
        { "int list", s => s.WriteIntList([1, 2], 9), "09 09 02 01000000 02000000" },
        { "300 bytes", s => s.WriteBytesArray(new byte[300], 4), "04 FF2F01 FF2C01" + Repeat("00", 300) },
        { "short and double arrays", s => { s.WriteShortArray([1], 1); s.WriteDoubleArray([], 2); }, "01 03 01 0100 02 01 00" },
        { "bool and sbyte lists", s => { s.WriteBoolList([true, false], 1); s.WriteSByteList([-1], 2); }, "01 03 02 01 00 02 02 01 FF" },
        { "string array", s => s.WriteStringArray(["ab", "", "中"], 6), "06 08 03 02 6162 00 02 D6D0" },
        { "absent string list", s => s.WriteStringList(null, 2), "02 01 00" },
        { "empty string array", s => s.WriteStringArray([], 2), "02 01 00" },
        { "fixed-length text", s => s.WriteFixedLengthString("ab", 4), "61 62 00 00" },
        { "var sizes", s => { s.WriteVarSize(254); s.WriteVarSize(255); s.WriteVarSize(65534); s.WriteVarSize(65535); }, "FE FF FF00 FF FEFF FF FFFF FFFF0000" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_give_these_bytes(string name, Action<EProtoInStream> write, string hex)
    {
        using var stream = new EProtoInStream();
        write(stream);
        Assert.True(hex.Replace(" ", "") == Hex(stream), $"{name}: {Hex(stream)}");
    }

    [Fact]
    public void String_array_with_a_long_string_is_encoded_whole()
    {
        using var stream = new EProtoInStream();
        var text = new string('x', 300);
        stream.WriteStringArray([text], 1);
        // The size FF3001 is 304: one byte for the count, three for the string's own size and 300
        // for its text.
        Assert.Equal("01FF3001" + "01" + "FF2C01" + Repeat("78", 300), Hex(stream));
    }

    [Fact]
    public void Nested_streams_copy_only_up_to_their_position()
    {
        using var inner = new EProtoInStream();
        inner.WriteIntWithTag(1, 1);
        inner.WriteIntWithTag(2, 2);
        inner.Reset();
        inner.WriteByteWithTag(9, 3);
        // Two ints fill 6 + 6 = 12 bytes. Reset moves the position back but keeps that length, so
        // after the three-byte field the stream still holds nine stale bytes, which must not be
        // nested.
        Assert.Equal(12, inner.Length);
        using var outer = new EProtoInStream();
        outer.WriteStream(inner, 7);
        // This form adds an element count before the copied bytes, so the size is 1 + 3 = 4 where
        // WriteStream gives 3.
        outer.WriteStreamWithArraySize(inner, 1, 8);
        Assert.Equal("07 03 030109 08 04 01 030109".Replace(" ", ""), Hex(outer));
    }

    [Fact]
    public void Streams_over_plain_arrays_are_read_and_nested()
    {
        // A MemoryStream built over an array this way doesn't expose its buffer, so GetBuffer
        // would throw and the code has to get at the bytes by another route.
        using var plain = new MemoryStream([3, 1, 9, 7]);
        plain.Position = 3;
        using var outer = new EProtoInStream();
        outer.WriteStream(plain, 5);
        Assert.Equal("0503030109", Hex(outer));
        // The reader begins at the first byte even though the stream's position is 3.
        var reader = new EProtoOutStream(plain);
        Assert.Equal(3, reader.ReadByte());
    }

    [Fact]
    public void Cached_strings_are_written_as_a_list()
    {
        using var stream = new EProtoInStream();
        stream.BeginCacheString();
        stream.AddCacheString("a");
        stream.EndCacheString(1);
        // A new Begin starts from an empty cache: the second list holds only "b" and "c", with the
        // size 1 + 2 + 2 = 5.
        stream.BeginCacheString();
        stream.AddCacheString("b");
        stream.AddCacheString("c");
        stream.EndCacheString(2);
        Assert.Equal("0103010161" + "020502016201 63".Replace(" ", ""), Hex(stream));
    }

    [Fact]
    public void Misuse_is_raised()
    {
        using var stream = new EProtoInStream();
        // A null number array or list is an error, unlike a null string list, which is written as
        // an empty one.
        Assert.Throws<ArgumentNullException>(() => stream.WriteIntArray(null!, 1));
        Assert.Throws<ArgumentNullException>(() => stream.WriteDoubleList(null!, 1));
        // The two characters take four bytes in GB2312, one more than the field of three, and the
        // text is not cut to fit.
        Assert.Throws<ArgumentException>(() => stream.WriteFixedLengthString("中文", 3));
    }

    [Fact]
    public void A_tagged_body_reads_back_field_by_field()
    {
        using var writer = new EProtoInStream();
        writer.WriteIntWithTag(-5, 1);
        writer.WriteStringWithTag("你好", 2);
        writer.WriteIntArray([3, 4, 5], 3);
        writer.WriteStringList(["x", "yz"], 4);
        // Tag 99 has no case in the loop below, so this field shows that a reader can skip one it
        // does not know.
        writer.WriteDoubleWithTag(0.25, 99);
        writer.WriteBoolList([true], 5);
        var reader = new EProtoOutStream(writer);
        // ReadIntArray fills the array it is given, so it needs room for the count beforehand.
        var ints = new int[3];
        List<string>? strings = null;
        // Starts with two stale values; only the single value read may remain at the end.
        List<bool>? bools = [false, false];
        while (reader.Position < writer.Length)
        {
            var tag = reader.ReadByte();
            var length = reader.ReadVarSize();
            switch (tag)
            {
                case 1:
                    Assert.Equal(4, length);
                    Assert.Equal(-5, reader.ReadInt());
                    break;
                case 2:
                    Assert.Equal("你好", reader.ReadStringWithLen(length));
                    break;
                case 3:
                    // Arrays and lists carry their own count, so the size read above is not passed
                    // on for them.
                    reader.ReadIntArray(ref ints);
                    break;
                case 4:
                    reader.ReadStringList(ref strings);
                    break;
                case 5:
                    reader.ReadBoolList(ref bools);
                    break;
                default:
                    // Steps over the eight bytes of the unknown double so that the next read lands
                    // on a tag.
                    reader.Offset(length);
                    break;
            }
        }
        Assert.Equal([3, 4, 5], ints);
        Assert.Equal(["x", "yz"], strings!);
        Assert.Equal([true], bools!);
    }

    [Fact]
    public void Scalars_read_back_at_their_widths()
    {
        using var writer = new EProtoInStreamBase();
        writer.WriteSByte(-1);
        writer.WriteByte(200);
        writer.WriteShort(-300);
        writer.WriteUShort(60000);
        writer.WriteInt(int.MinValue);
        writer.WriteUint(uint.MaxValue);
        writer.WriteLong(long.MaxValue);
        writer.WriteULong(ulong.MaxValue);
        writer.WriteFloat(-1.5f);
        writer.WriteDouble(Math.PI);
        writer.WriteBool(true);
        writer.WriteString("中");
        var reader = new EProtoOutStream(writer.ToArray());
        Assert.Equal(-1, reader.ReadSbyte());
        Assert.Equal(200, reader.ReadByte());
        Assert.Equal(-300, reader.ReadShort());
        // Reads without moving the position, so the next call gets the same two bytes again.
        Assert.Equal(60000, reader.ReadUShortNoOffset());
        Assert.Equal(60000, reader.ReadUShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(uint.MaxValue, reader.ReadUint());
        Assert.Equal(long.MaxValue, reader.ReadLong());
        Assert.Equal(ulong.MaxValue, reader.ReadULong());
        Assert.Equal(-1.5f, reader.ReadFloat());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.True(reader.ReadBool());
        Assert.Equal("中", reader.ReadString());
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }

    /// <summary>
    /// Sizes up to 254 take one byte. FF announces two more bytes, low one first, so FF0001 is 256.
    /// If those two are FFFF, four more follow: FF FFFF 00000100 is 65536.
    /// </summary>
    [Theory]
    [InlineData("FFFFFF00000100", 65536)]
    [InlineData("FE", 254)]
    [InlineData("FF0001", 256)]
    [InlineData("FFFEFF", 65534)]
    public void Var_sizes_decode(string hex, int expected)
    {
        Assert.Equal(expected, new EProtoOutStream(Convert.FromHexString(hex)).ReadVarSize());
    }

    /// <summary>
    /// The first count asks for five ints, or 20 bytes, where two bytes are left. The second is the
    /// largest int, so multiplying it by the element width would overflow an int. The third has the
    /// top bit set and is negative as an int.
    /// </summary>
    [Theory]
    [InlineData("05 0102")]
    [InlineData("FFFFFFFFFFFF7F 00")]
    [InlineData("FFFFFF00000080")]
    public void Counts_beyond_the_body_are_refused_before_allocating(string hex)
    {
        List<int>? list = null;
        var reader = new EProtoOutStream(Convert.FromHexString(hex.Replace(" ", "")));
        Assert.Throws<InvalidDataException>(() => reader.ReadIntList(ref list));
    }

    [Fact]
    public void Reads_past_the_end_and_short_arrays_raise()
    {
        // The text claims three bytes but only one follows.
        Assert.Throws<EndOfStreamException>(() => new EProtoOutStream([3, 0x61]).ReadString());
        Assert.Throws<EndOfStreamException>(() => new EProtoOutStream([1, 2, 3]).ReadInt());
        var small = new int[1];
        // The body holds two ints and the array has room for one; it is neither enlarged nor
        // filled in part without notice.
        Assert.Throws<ArgumentException>(() => new EProtoOutStream([2, 1, 0, 0, 0, 2, 0, 0, 0]).ReadIntArray(ref small));
    }
}
