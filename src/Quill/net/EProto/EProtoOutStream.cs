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
        _Buf = buffer;
    }

    /// <summary>Reads the stream's whole underlying buffer from offset 0.</summary>
    public EProtoOutStream(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _Buf = stream.GetBuffer();
    }

    public int Position => _Position;

    public void SetPosition(int pos) => _Position = pos;

    public void Offset(int off) => _Position += off;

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

    public bool ReadBool() => Take(1)[0] != 0;

    public ushort ReadUShortNoOffset()
    {
        Require(2);
        return BinaryPrimitives.ReadUInt16LittleEndian(_Buf.AsSpan(_Position, 2));
    }

    public int ReadVarSize()
    {
        var first = ReadByte();
        if (first < 0xFF)
        {
            return first;
        }
        var middle = ReadUShort();
        return middle < 0xFFFF ? middle : ReadInt();
    }

    public string ReadString() => ReadStringWithLen(ReadVarSize());

    public string ReadString(int nStringLen) => ReadStringWithLen(nStringLen);

    public string ReadStringWithLen(int nStringLen)
    {
        Require(nStringLen);
        var text = EncodingExtension.GB2312.GetString(_Buf, _Position, nStringLen);
        _Position += nStringLen;
        return text;
    }

    public void ReadStringArray(ref string[] array) => ReadArray(ref array, 1, ReadString);

    public void ReadByteArray(ref byte[] array) => ReadArray(ref array, 1, ReadByte);

    public void ReadSByteArray(ref sbyte[] array) => ReadArray(ref array, 1, ReadSbyte);

    public void ReadShortArray(ref short[] array) => ReadArray(ref array, 2, ReadShort);

    public void ReadUShortArray(ref ushort[] array) => ReadArray(ref array, 2, ReadUShort);

    public void ReadIntArray(ref int[] array) => ReadArray(ref array, 4, ReadInt);

    public void ReadUIntArray(ref uint[] array) => ReadArray(ref array, 4, ReadUint);

    public void ReadLongArray(ref long[] array) => ReadArray(ref array, 8, ReadLong);

    public void ReadULongArray(ref ulong[] array) => ReadArray(ref array, 8, ReadULong);

    public void ReadFloatArray(ref float[] array) => ReadArray(ref array, 4, ReadFloat);

    public void ReadDoubleArray(ref double[] array) => ReadArray(ref array, 8, ReadDouble);

    public void ReadBoolArray(ref bool[] array) => ReadArray(ref array, 1, ReadBool);

    public void ReadStringList(ref List<string>? list) => ReadList(ref list, 1, ReadString);

    public void ReadByteList(ref List<byte>? list) => ReadList(ref list, 1, ReadByte);

    public void ReadSByteList(ref List<sbyte>? list) => ReadList(ref list, 1, ReadSbyte);

    public void ReadShortList(ref List<short>? list) => ReadList(ref list, 2, ReadShort);

    public void ReadUShortList(ref List<ushort>? list) => ReadList(ref list, 2, ReadUShort);

    public void ReadIntList(ref List<int>? list) => ReadList(ref list, 4, ReadInt);

    public void ReadUIntList(ref List<uint>? list) => ReadList(ref list, 4, ReadUint);

    public void ReadLongList(ref List<long>? list) => ReadList(ref list, 8, ReadLong);

    public void ReadULongList(ref List<ulong>? list) => ReadList(ref list, 8, ReadULong);

    public void ReadFloatList(ref List<float>? list) => ReadList(ref list, 4, ReadFloat);

    public void ReadDoubleList(ref List<double>? list) => ReadList(ref list, 8, ReadDouble);

    public void ReadBoolList(ref List<bool>? list) => ReadList(ref list, 1, ReadBool);

    ReadOnlySpan<byte> Take(int width)
    {
        Require(width);
        var span = _Buf.AsSpan(_Position, width);
        _Position += width;
        return span;
    }

    void Require(int count)
    {
        if (count < 0 || _Position < 0 || count > _Buf.Length - _Position)
        {
            throw new EndOfStreamException($"Reading {count} bytes at {_Position} passes the end of the {_Buf.Length}-byte body.");
        }
    }

    // Each element takes at least `minWidth` bytes, so a count the body cannot hold is refused at once.
    int ReadCount(int minWidth)
    {
        var count = ReadVarSize();
        if (count < 0 || (long)count * minWidth > _Buf.Length - _Position)
        {
            throw new InvalidDataException($"Count {count} does not fit in the {_Buf.Length - _Position} bytes left.");
        }
        return count;
    }

    void ReadArray<T>(ref T[] array, int minWidth, Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(array);
        var count = ReadCount(minWidth);
        if (count > array.Length)
        {
            throw new ArgumentException($"The array holds {array.Length} elements, the body has {count}.", nameof(array));
        }
        for (var i = 0; i < count; i++)
        {
            array[i] = read();
        }
    }

    void ReadList<T>(ref List<T>? list, int minWidth, Func<T> read)
    {
        list ??= [];
        list.Clear();
        var count = ReadCount(minWidth);
        list.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(read());
        }
    }
}
