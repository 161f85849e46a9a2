/*
 * Encodes fields one after another at the write position of an in-memory stream. Scalars are
 * assembled on the stack and written at once. Numeric arrays and lists both become spans, and
 * their tag, byte length and element count go in front of the values. The length of a string array
 * is known once its texts are encoded, so they pass through a second stream first. A nested record
 * is built in a stream of its own and then copied in. Lengths and counts use the base class's
 * var-size form, which EProtoOutStream reads back.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quill.Utilities;

namespace EProto;

/// <summary>Builds a tagged EProto body: every field is a tag byte, a var-size length and the value.</summary>
public class EProtoInStream : EProtoInStreamBase
{
    /// <summary>
    /// Covers head and values together: 60 ints need 15 + 240 = 255 bytes and stay on the stack, 61
    /// need 259 and rent an array.
    /// </summary>
    const int ARRAY_STACK_BYTES = 256;

    // String arrays are encoded here first, because their length comes before them.
    readonly EProtoInStreamBase _EprotoCache = new(64);
    /// <summary>
    /// Texts gathered by AddCacheString until EndCacheString writes them; null until first used,
    /// then kept for reuse.
    /// </summary>
    List<string>? _cacheString;

    public EProtoInStream()
    {
    }

    public EProtoInStream(int capacity)
        : base(capacity)
    {
    }

    /// <summary>One field of a fixed-size value: tag, its size as the length, the value little-endian.</summary>
    void WriteScalar<T>(T value, byte tag) where T : unmanaged
    {
        // The size is at most 8 for the types used here, so it fits the one-byte var-size form:
        // int 5 under tag 3 gives 03 04 05 00 00 00.
        var size = Unsafe.SizeOf<T>();
        // Room for tag, length and an 8-byte value; a wider T would make the slice below throw.
        Span<byte> bytes = stackalloc byte[2 + sizeof(ulong)];
        bytes[0] = tag;
        bytes[1] = (byte)size;
        var body = bytes.Slice(2, size);
        MemoryMarshal.Write(body, in value);
        // The value was stored in the machine's own byte order, so a big-endian machine has to
        // turn it round.
        if (!BitConverter.IsLittleEndian)
        {
            body.Reverse();
        }
        Write(bytes[..(2 + size)]);
    }

    public void WriteByteWithTag(byte value, byte tag) => WriteScalar(value, tag);

    public void WriteSByteWithTag(sbyte value, byte tag) => WriteScalar(value, tag);

    public void WriteShortWithTag(short value, byte tag) => WriteScalar(value, tag);

    public void WriteUShortWithTag(ushort value, byte tag) => WriteScalar(value, tag);

    public void WriteIntWithTag(int value, byte tag) => WriteScalar(value, tag);

    public void WriteUIntWithTag(uint value, byte tag) => WriteScalar(value, tag);

    public void WriteLongWithTag(long value, byte tag) => WriteScalar(value, tag);

    public void WriteULongWithTag(ulong value, byte tag) => WriteScalar(value, tag);

    public void WriteFloatWithTag(float value, byte tag) => WriteScalar(value, tag);

    public void WriteDoubleWithTag(double value, byte tag) => WriteScalar(value, tag);

    public void WriteBoolWithTag(bool value, byte tag) => WriteScalar(value ? (byte)1 : (byte)0, tag);

    /// <summary>
    /// The text's own var-size byte count serves as the field's length, so no second length is
    /// written. A null text goes out like an empty one: the tag, then 00.
    /// </summary>
    public void WriteStringWithTag(string? s, byte tag)
    {
        WriteByte(tag);
        WriteString(s);
    }

    /// <summary>
    /// A null array raises before the tag is written, so the stream stays as it was; the same holds
    /// for the other numeric arrays and lists below.
    /// </summary>
    public void WriteBytesArray(byte[] a, byte tag) => WriteBytes(Present(a), tag);

    public void WriteSBytesArray(sbyte[] a, byte tag) => WriteSBytes(Present(a), tag);

    public void WriteShortArray(short[] a, byte tag) => WriteShorts(Present(a), tag);

    public void WriteUShortArray(ushort[] a, byte tag) => WriteUShorts(Present(a), tag);

    public void WriteIntArray(int[] a, byte tag) => WriteInts(Present(a), tag);

    public void WriteUintArray(uint[] a, byte tag) => WriteUints(Present(a), tag);

    public void WriteLongArray(long[] a, byte tag) => WriteLongs(Present(a), tag);

    public void WriteULongArray(ulong[] a, byte tag) => WriteULongs(Present(a), tag);

    public void WriteFloatArray(float[] a, byte tag) => WriteFloats(Present(a), tag);

    public void WriteDoubleArray(double[] a, byte tag) => WriteDoubles(Present(a), tag);

    public void WriteBoolArray(bool[] a, byte tag) => WriteBools(Present(a), tag);

    public void WriteStringArray(string?[]? a, byte tag) => WriteStrings(a, tag);

    public void WriteByteList(List<byte> a, byte tag) => WriteBytes(AsSpan(a), tag);

    public void WriteSByteList(List<sbyte> a, byte tag) => WriteSBytes(AsSpan(a), tag);

    public void WriteShortList(List<short> a, byte tag) => WriteShorts(AsSpan(a), tag);

    public void WriteUShortList(List<ushort> a, byte tag) => WriteUShorts(AsSpan(a), tag);

    public void WriteIntList(List<int> a, byte tag) => WriteInts(AsSpan(a), tag);

    public void WriteUintList(List<uint> a, byte tag) => WriteUints(AsSpan(a), tag);

    public void WriteLongList(List<long> a, byte tag) => WriteLongs(AsSpan(a), tag);

    public void WriteULongList(List<ulong> a, byte tag) => WriteULongs(AsSpan(a), tag);

    public void WriteFloatList(List<float> a, byte tag) => WriteFloats(AsSpan(a), tag);

    public void WriteDoubleList(List<double> a, byte tag) => WriteDoubles(AsSpan(a), tag);

    public void WriteBoolList(List<bool> a, byte tag) => WriteBools(AsSpan(a), tag);

    public void WriteStringList(List<string?>? a, byte tag) => WriteStrings(a, tag);

    /// <summary>A nested record: the first bytes of <paramref name="ins"/> up to its position.</summary>
    public void WriteStream(MemoryStream ins, byte tag)
    {
        ArgumentNullException.ThrowIfNull(ins);
        // The position, not the length, marks the end, because a rewound and reused stream may
        // still hold older bytes behind it. Copying does not move the position.
        var length = (int)ins.Position;
        WriteByte(tag);
        WriteVarSize(length);
        Write(Content(ins)[..length]);
    }

    /// <summary>n records encoded back to back in <paramref name="ins"/>.</summary>
    public void WriteStreamWithArraySize(MemoryStream ins, int nArraySize, byte tag)
    {
        ArgumentNullException.ThrowIfNull(ins);
        var length = (int)ins.Position;
        WriteByte(tag);
        // The length covers the count as well as the records: 3 records in 20 bytes give length
        // 21, then 03, then the 20 bytes. The count is written as given, so it must match what the
        // caller encoded.
        WriteVarSize(VarSizeWidth(nArraySize) + length);
        WriteVarSize(nArraySize);
        Write(Content(ins)[..length]);
    }

    /// <summary>Exactly <paramref name="length"/> bytes: the text, then zeros; no tag, no length.</summary>
    public void WriteFixedLengthString(string s, int length)
    {
        ArgumentNullException.ThrowIfNull(s);
        // Measured in encoded bytes, not characters, and before anything is written. A text that
        // fills the length exactly has no zero after it.
        if (Gb2312Codec.GetByteCount(s) > length)
        {
            throw new ArgumentException($"The text needs more than {length} bytes.", nameof(s));
        }
        // A new array is all zeros, which supplies the padding: "ab" with length 4 becomes 61 62
        // 00 00.
        var bytes = new byte[length];
        Gb2312Codec.GetBytes(s, bytes);
        Write(bytes, 0, length);
    }

    /// <summary>
    /// Starts a string array gathered text by text: Begin, then the Adds, then End. Only this call
    /// empties the list, so leaving it out would repeat the texts of the array before.
    /// </summary>
    public void BeginCacheString()
    {
        if (_cacheString == null)
        {
            _cacheString = [];
        }
        else
        {
            _cacheString.Clear();
        }
    }

    public void AddCacheString(string s) => (_cacheString ??= []).Add(s);

    /// <summary>
    /// Without an earlier Begin or Add the list is null, which is written as an empty array.
    /// </summary>
    public void EndCacheString(byte tag) => WriteStrings(_cacheString, tag);

    void WriteArrayHead(int count, int width, byte tag)
    {
        // The longest head takes 1 byte for the tag, 7 for the length and 7 for the count.
        Span<byte> head = stackalloc byte[15];
        Write(head[..PutArrayHead(head, count, width, tag)]);
    }

    static int PutArrayHead(Span<byte> head, int count, int width, byte tag)
    {
        head[0] = tag;
        // The length counts everything behind itself, including the count's own width: 3 ints
        // under tag 2 give 1 + 12 = 13 and the head 02 0D 03. A total beyond int raises instead of
        // wrapping.
        var at = 1 + PutVarSize(head[1..], checked(VarSizeWidth(count) + count * width));
        return at + PutVarSize(head[at..], count);
    }

    // The whole field is assembled first and written in one go.
    void WriteFixed<T>(ReadOnlySpan<T> a, int width, byte tag, SpanWriter<T> put)
    {
        // 15 is the longest possible head. The real one is usually shorter, so the running offset,
        // not this size, decides how much is written.
        var size = 15 + a.Length * width;
        var rented = size > ARRAY_STACK_BYTES ? ArrayPool<byte>.Shared.Rent(size) : null;
        Span<byte> bytes = rented ?? stackalloc byte[ARRAY_STACK_BYTES];
        try
        {
            var at = PutArrayHead(bytes, a.Length, width, tag);
            for (var i = 0; i < a.Length; i++, at += width)
            {
                put(bytes[at..], a[i]);
            }
            Write(bytes[..at]);
        }
        finally
        {
            // Returned even when writing fails. The stream has copied the bytes by then and keeps
            // no reference to the array.
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Puts one value at the start of a span that runs on past it. It must fill the whole element
    /// width, or leftover bytes of a rented array would be sent.
    /// </summary>
    delegate void SpanWriter<T>(Span<byte> bytes, T value);

    /// <summary>
    /// Bytes need no conversion, so the span follows its head as it is, without the element loop of
    /// WriteFixed.
    /// </summary>
    void WriteBytes(ReadOnlySpan<byte> a, byte tag)
    {
        WriteArrayHead(a.Length, 1, tag);
        Write(a);
    }

    /// <summary>
    /// The width passed must equal what the lambda writes. The cast keeps the bits, so -1 goes out
    /// as FF.
    /// </summary>
    void WriteSBytes(ReadOnlySpan<sbyte> a, byte tag) => WriteFixed(a, 1, tag, static (b, v) => b[0] = unchecked((byte)v));

    void WriteShorts(ReadOnlySpan<short> a, byte tag) => WriteFixed(a, 2, tag, static (b, v) => BinaryPrimitives.WriteInt16LittleEndian(b, v));

    void WriteUShorts(ReadOnlySpan<ushort> a, byte tag) => WriteFixed(a, 2, tag, static (b, v) => BinaryPrimitives.WriteUInt16LittleEndian(b, v));

    void WriteInts(ReadOnlySpan<int> a, byte tag) => WriteFixed(a, 4, tag, static (b, v) => BinaryPrimitives.WriteInt32LittleEndian(b, v));

    void WriteUints(ReadOnlySpan<uint> a, byte tag) => WriteFixed(a, 4, tag, static (b, v) => BinaryPrimitives.WriteUInt32LittleEndian(b, v));

    void WriteLongs(ReadOnlySpan<long> a, byte tag) => WriteFixed(a, 8, tag, static (b, v) => BinaryPrimitives.WriteInt64LittleEndian(b, v));

    void WriteULongs(ReadOnlySpan<ulong> a, byte tag) => WriteFixed(a, 8, tag, static (b, v) => BinaryPrimitives.WriteUInt64LittleEndian(b, v));

    void WriteFloats(ReadOnlySpan<float> a, byte tag) => WriteFixed(a, 4, tag, static (b, v) => BinaryPrimitives.WriteSingleLittleEndian(b, v));

    void WriteDoubles(ReadOnlySpan<double> a, byte tag) => WriteFixed(a, 8, tag, static (b, v) => BinaryPrimitives.WriteDoubleLittleEndian(b, v));

    void WriteBools(ReadOnlySpan<bool> a, byte tag) => WriteFixed(a, 1, tag, static (b, v) => b[0] = v ? (byte)1 : (byte)0);

    // The only arrays that may be absent: they encode as an empty array.
    void WriteStrings(IReadOnlyList<string?>? a, byte tag)
    {
        WriteByte(tag);
        // Rewinding leaves older texts in the cache; they do no harm, because new ones overwrite
        // from 0 and only the bytes up to the position are copied.
        _EprotoCache.Reset();
        if (a == null)
        {
            // Length 1 covers the single count byte 0; an empty array gives the same bytes.
            WriteVarSize(1);
            WriteByte(0);
            return;
        }
        for (var i = 0; i < a.Count; i++)
        {
            _EprotoCache.WriteString(a[i]);
        }
        // Each text brings its own length: "a" and "bc" fill 5 bytes, 01 61 02 62 63, so under tag
        // 5 the field is 05 06 02 followed by those bytes.
        var size = (int)_EprotoCache.Position;
        // Two var-size numbers of up to 7 bytes each; the tag is already written.
        Span<byte> head = stackalloc byte[14];
        var at = PutVarSize(head, VarSizeWidth(a.Count) + size);
        at += PutVarSize(head[at..], a.Count);
        Write(head[..at]);
        Write(_EprotoCache.GetBuffer(), 0, size);
    }

    // A stream over a caller's array may keep that array to itself; its bytes are copied then.
    static ReadOnlySpan<byte> Content(MemoryStream stream) => stream.TryGetBuffer(out var buffer) ? buffer.AsSpan() : stream.ToArray();

    /// <summary>
    /// Hands the argument back after the null check, so the check fits inside an expression.
    /// </summary>
    static T Present<T>(T? a)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(a);
        return a;
    }

    /// <summary>
    /// The span looks straight into the list's storage, so the list must not grow or shrink until
    /// the field is written.
    /// </summary>
    static ReadOnlySpan<T> AsSpan<T>(List<T> a) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Present(a));

    protected override void Dispose(bool disposing)
    {
        // The cache belongs to this stream and ends with it; the base call releases the writer.
        if (disposing)
        {
            _EprotoCache.Dispose();
        }
        base.Dispose(disposing);
    }
}
