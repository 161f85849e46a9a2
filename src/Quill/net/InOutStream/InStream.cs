/*
 * Builds a packet body in an expandable memory stream. Each numeric method encodes its value into
 * one shared scratch array and copies the used bytes to the current position. Text goes out as an
 * int byte count followed by the encoded bytes, which pass through a rented pool array. The
 * short-named methods at the end only forward to the full-named ones. The reader must take values
 * in the order they were written, since nothing in the body marks a type.
 */
using System.Buffers;
using System.Buffers.Binary;
using Quill.Utilities;

namespace InOutStream;

/// <summary>Writes a positional packet body: values one after another, little-endian, no tags.</summary>
public class InStream : MemoryStream
{
    /// <summary>
    /// Scratch space for one number at a time; Write copies from it before the next value
    /// overwrites it, so one instance must not be written from two threads at once.
    /// </summary>
    readonly byte[] _cacheByte = new byte[8];

    public InStream()
    {
    }

    public InStream(int capacity)
        : base(capacity)
    {
    }

    public void WriteInt(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_cacheByte, value);
        Write(_cacheByte, 0, 4);
    }

    public void WriteUInt(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_cacheByte, value);
        Write(_cacheByte, 0, 4);
    }

    public void WriteShort(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(_cacheByte, value);
        Write(_cacheByte, 0, 2);
    }

    public void WriteUShort(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_cacheByte, value);
        Write(_cacheByte, 0, 2);
    }

    public void WriteFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_cacheByte, value);
        Write(_cacheByte, 0, 4);
    }

    public void WriteLong(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_cacheByte, value);
        Write(_cacheByte, 0, 8);
    }

    public void WriteULong(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_cacheByte, value);
        Write(_cacheByte, 0, 8);
    }

    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>GB2312 text behind its byte count; an absent text is count 0.</summary>
    public void WriteString(string? value)
    {
        // Null becomes empty text, which still writes its four count bytes, so the reader stays
        // aligned.
        value ??= string.Empty;
        var count = Gb2312Codec.GetByteCount(value);
        WriteInt(count);
        // Rent may return an array longer than asked, so the write below is bounded by count, not
        // by the array's length.
        var bytes = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Gb2312Codec.GetBytes(value, bytes);
            Write(bytes, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    public void WriteUtf8(string value)
    {
        // Unlike WriteString, null is refused here.
        ArgumentNullException.ThrowIfNull(value);
        var encoding = EncodingExtension.UTF8NoBom;
        var count = encoding.GetByteCount(value);
        WriteInt(count);
        var bytes = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            encoding.GetBytes(value, 0, value.Length, bytes, 0);
            Write(bytes, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Appends every byte of <paramref name="other"/>, whatever its position.</summary>
    public void Append(InStream other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // GetBuffer exposes the whole backing array, including spare capacity, so Length sets how
        // much is copied.
        Write(other.GetBuffer(), 0, (int)other.Length);
    }

    /// <summary>Overwrites two bytes at <paramref name="nPos"/> and comes back to where writing was.</summary>
    public void ChangeShort(int nPos, short data)
    {
        // With writing at 10, ChangeShort(2, x) replaces bytes 2 and 3, then continues at 10.
        var position = Position;
        Position = nPos;
        WriteShort(data);
        Position = position;
    }

    public int GetPos() => (int)Position;

    public void SetPos(int nPos) => Position = nPos;

    public void WI(int value) => WriteInt(value);

    public void WUI(uint value) => WriteUInt(value);

    public void WIS(short value) => WriteShort(value);

    public void WUIS(ushort value) => WriteUShort(value);

    public void WLB(byte value) => WriteByte(value);

    public void WF(float value) => WriteFloat(value);

    public void WS(string? value) => WriteString(value);

    public void WB(bool value) => WriteBoolean(value);

    public void WUTF8(string value) => WriteUtf8(value);

    public void WL(long value) => WriteLong(value);
}
