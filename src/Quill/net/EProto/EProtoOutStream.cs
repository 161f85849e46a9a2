/*
 * Decodes values from one byte array at a cursor that the reads advance. Fixed-size reads go
 * through Take, which checks the bounds and then moves; strings use the same check. Array and list
 * reads begin at the element count: ReadCount tests it, then a small struct for the element type
 * calls back the matching public read. Nothing here interprets tags, so the caller chooses the
 * method that fits the field. A failed read raises and can leave the cursor in the middle of a
 * field.
 */
using System.Buffers.Binary;
using Quill.Utilities;

namespace EProto;

/// <summary>
/// Reads the values of an EProto body; the caller reads tag and length first. Reading past the
/// end raises, and every count is checked against the bytes left before anything is allocated.
/// </summary>
public class EProtoOutStream
{
    readonly byte[] _Buf;
    int _Position;

    public EProtoOutStream(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Kept, not copied, so later changes to the caller's array show up in the reads.
        _Buf = buffer;
    }

    /// <summary>Reads the stream's whole underlying buffer from offset 0 (a copy of its bytes when it keeps its buffer to itself).</summary>
    public EProtoOutStream(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // The end of the data is then the end of this array, not the stream's length: with
        // capacity 256 and length 10, reads can go on to byte 256. The caller has to stop by the
        // lengths in the body.
        _Buf = stream.TryGetBuffer(out var buffer) ? buffer.Array! : stream.ToArray();
    }

    public int Position => _Position;

    /// <summary>
    /// Nothing is checked here; a position outside the body raises at the next read.
    /// </summary>
    public void SetPosition(int pos) => _Position = pos;

    /// <summary>
    /// Adding a field's length skips its value, and a negative amount steps back. The next read
    /// checks the result.
    /// </summary>
    public void Offset(int off) => _Position += off;

    /// <summary>
    /// The bits are reinterpreted, not range-checked: FF reads as -1.
    /// </summary>
    public sbyte ReadSbyte() => unchecked((sbyte)Take(1)[0]);

    public byte ReadByte() => Take(1)[0];

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUint() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Any non-zero byte counts as true, though the writer sends 1.
    /// </summary>
    public bool ReadBool() => Take(1)[0] != 0;

    /// <summary>
    /// Peeks at two bytes; the position stays, so the next read gets them again.
    /// </summary>
    public ushort ReadUShortNoOffset()
    {
        Require(2);
        return BinaryPrimitives.ReadUInt16LittleEndian(_Buf.AsSpan(_Position, 2));
    }

    public int ReadVarSize()
    {
        // Undoes PutVarSize: 05 is 5, FF 2C 01 is 300, and FF FF FF announces a four-byte int.
        var first = ReadByte();
        if (first < 0xFF)
        {
            return first;
        }
        var middle = ReadUShort();
        // That int is signed, so a damaged body can yield a negative size. ReadStringWithLen and
        // ReadCount refuse it; a caller using the size directly has to check.
        return middle < 0xFFFF ? middle : ReadInt();
    }

    public string ReadString() => ReadStringWithLen(ReadVarSize());

    /// <summary>
    /// For a text whose length the caller has already read, as in a tagged string field.
    /// </summary>
    public string ReadString(int nStringLen) => ReadStringWithLen(nStringLen);

    public string ReadStringWithLen(int nStringLen)
    {
        // The length counts encoded bytes, not characters. Zero is accepted even at the very end
        // of the body.
        Require(nStringLen);
        var text = Gb2312Codec.GetString(_Buf.AsSpan(_Position, nStringLen));
        _Position += nStringLen;
        return text;
    }

    /// <summary>
    /// The number passed is the fewest bytes one element can take; for a string it is 1, because
    /// even an empty one has its length byte.
    /// </summary>
    public void ReadStringArray(ref string[] array) => ReadArray<string, Strings>(ref array, 1);

    public void ReadByteArray(ref byte[] array) => ReadArray<byte, Bytes>(ref array, 1);

    public void ReadSByteArray(ref sbyte[] array) => ReadArray<sbyte, SBytes>(ref array, 1);

    public void ReadShortArray(ref short[] array) => ReadArray<short, Shorts>(ref array, 2);

    public void ReadUShortArray(ref ushort[] array) => ReadArray<ushort, UShorts>(ref array, 2);

    /// <summary>
    /// In the field 02 0D 03 plus 12 bytes, the caller has read tag 02 and length 0D; this starts
    /// at the count 03 and fills three ints.
    /// </summary>
    public void ReadIntArray(ref int[] array) => ReadArray<int, Ints>(ref array, 4);

    public void ReadUIntArray(ref uint[] array) => ReadArray<uint, UInts>(ref array, 4);

    public void ReadLongArray(ref long[] array) => ReadArray<long, Longs>(ref array, 8);

    public void ReadULongArray(ref ulong[] array) => ReadArray<ulong, ULongs>(ref array, 8);

    public void ReadFloatArray(ref float[] array) => ReadArray<float, Floats>(ref array, 4);

    public void ReadDoubleArray(ref double[] array) => ReadArray<double, Doubles>(ref array, 8);

    public void ReadBoolArray(ref bool[] array) => ReadArray<bool, Bools>(ref array, 1);

    /// <summary>
    /// Unlike the arrays above, a null list is created and an existing one is emptied and refilled,
    /// so its count ends up equal to the body's.
    /// </summary>
    public void ReadStringList(ref List<string>? list) => ReadList<string, Strings>(ref list, 1);

    public void ReadByteList(ref List<byte>? list) => ReadList<byte, Bytes>(ref list, 1);

    public void ReadSByteList(ref List<sbyte>? list) => ReadList<sbyte, SBytes>(ref list, 1);

    public void ReadShortList(ref List<short>? list) => ReadList<short, Shorts>(ref list, 2);

    public void ReadUShortList(ref List<ushort>? list) => ReadList<ushort, UShorts>(ref list, 2);

    public void ReadIntList(ref List<int>? list) => ReadList<int, Ints>(ref list, 4);

    public void ReadUIntList(ref List<uint>? list) => ReadList<uint, UInts>(ref list, 4);

    public void ReadLongList(ref List<long>? list) => ReadList<long, Longs>(ref list, 8);

    public void ReadULongList(ref List<ulong>? list) => ReadList<ulong, ULongs>(ref list, 8);

    public void ReadFloatList(ref List<float>? list) => ReadList<float, Floats>(ref list, 4);

    public void ReadDoubleList(ref List<double>? list) => ReadList<double, Doubles>(ref list, 8);

    public void ReadBoolList(ref List<bool>? list) => ReadList<bool, Bools>(ref list, 1);

    ReadOnlySpan<byte> Take(int width)
    {
        // Checked first, so a refused read leaves the position where it was.
        Require(width);
        var span = _Buf.AsSpan(_Position, width);
        _Position += width;
        return span;
    }

    void Require(int count)
    {
        // Written as a subtraction because position plus count could overflow int; negative values
        // are caught before it.
        if (count < 0 || _Position < 0 || count > _Buf.Length - _Position)
        {
            throw new EndOfStreamException($"Reading {count} bytes at {_Position} passes the end of the {_Buf.Length}-byte body.");
        }
    }

    // Each element takes at least `minWidth` bytes, so a count the body cannot hold is refused at once.
    int ReadCount(int minWidth)
    {
        var count = ReadVarSize();
        // Multiplied as long: a count of 1073741824 with 4-byte elements makes 4294967296, which
        // int would wrap to 0 and let through.
        if (count < 0 || (long)count * minWidth > _Buf.Length - _Position)
        {
            throw new InvalidDataException($"Count {count} does not fit in the {_Buf.Length - _Position} bytes left.");
        }
        return count;
    }

    void ReadArray<T, TRead>(ref T[] array, int minWidth)
        where TRead : struct, IElementRead<T>
    {
        ArgumentNullException.ThrowIfNull(array);
        var count = ReadCount(minWidth);
        // The caller's array is not resized or replaced. With 3 values for 5 slots, the last two
        // keep their old content, and the count is not returned.
        if (count > array.Length)
        {
            throw new ArgumentException($"The array holds {array.Length} elements, the body has {count}.", nameof(array));
        }
        for (var i = 0; i < count; i++)
        {
            array[i] = default(TRead).Read(this);
        }
    }

    void ReadList<T, TRead>(ref List<T>? list, int minWidth)
        where TRead : struct, IElementRead<T>
    {
        list ??= [];
        // Emptied before the count is read, so a refused count leaves an empty list and a failure
        // midway leaves the elements read so far.
        list.Clear();
        var count = ReadCount(minWidth);
        // ReadCount has bounded the count by the bytes left, so a false count cannot reserve more
        // than the body could fill.
        list.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(default(TRead).Read(this));
        }
    }

    // Element reads as struct type arguments, so filling an array or list calls them directly.
    interface IElementRead<T>
    {
        /// <summary>
        /// An implementation must consume at least the minimum width passed along with it, or
        /// ReadCount would refuse bodies that are sound.
        /// </summary>
        T Read(EProtoOutStream stream);
    }

    /// <summary>
    /// The only element of varying width: each text starts with its own var-size length.
    /// </summary>
    readonly struct Strings : IElementRead<string>
    {
        public string Read(EProtoOutStream stream) => stream.ReadString();
    }

    readonly struct Bytes : IElementRead<byte>
    {
        public byte Read(EProtoOutStream stream) => stream.ReadByte();
    }

    readonly struct SBytes : IElementRead<sbyte>
    {
        public sbyte Read(EProtoOutStream stream) => stream.ReadSbyte();
    }

    readonly struct Shorts : IElementRead<short>
    {
        public short Read(EProtoOutStream stream) => stream.ReadShort();
    }

    readonly struct UShorts : IElementRead<ushort>
    {
        public ushort Read(EProtoOutStream stream) => stream.ReadUShort();
    }

    readonly struct Ints : IElementRead<int>
    {
        public int Read(EProtoOutStream stream) => stream.ReadInt();
    }

    readonly struct UInts : IElementRead<uint>
    {
        public uint Read(EProtoOutStream stream) => stream.ReadUint();
    }

    readonly struct Longs : IElementRead<long>
    {
        public long Read(EProtoOutStream stream) => stream.ReadLong();
    }

    readonly struct ULongs : IElementRead<ulong>
    {
        public ulong Read(EProtoOutStream stream) => stream.ReadULong();
    }

    readonly struct Floats : IElementRead<float>
    {
        public float Read(EProtoOutStream stream) => stream.ReadFloat();
    }

    readonly struct Doubles : IElementRead<double>
    {
        public double Read(EProtoOutStream stream) => stream.ReadDouble();
    }

    /// <summary>
    /// One byte per element, matching the minimum width of 1 that both bool reads pass.
    /// </summary>
    readonly struct Bools : IElementRead<bool>
    {
        public bool Read(EProtoOutStream stream) => stream.ReadBool();
    }
}
