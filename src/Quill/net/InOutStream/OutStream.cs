/*
 * Reads back a packet body over a caller's byte array without copying it. Numeric reads go through
 * Fill into a shared scratch array and give 0 when too few bytes are left. Array reads take an int
 * count, check it against the remaining bytes and throw InvalidDataException if it cannot fit,
 * while text reads shorten an oversized count instead. Every read moves the one stream position,
 * so calls must follow the order in which the body was written.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quill.Utilities;

namespace InOutStream;

/// <summary>
/// Reads a positional packet body. Numbers short of bytes read as 0; counts and lengths are
/// checked against the bytes that remain before anything is allocated for them.
/// </summary>
public class OutStream : MemoryStream
{
    const byte END_MARKER = 255;

    readonly byte[] _cacheByte = new byte[8];

    public OutStream()
    {
    }

    public OutStream(byte[] buffer)
        : base(buffer, 0, buffer.Length, writable: true, publiclyVisible: true)
    {
    }

    public OutStream(byte[] buffer, int offset, int length)
        : base(buffer, offset, length, writable: true, publiclyVisible: true)
    {
    }

    /// <summary>
    /// Clamped to 0 because the position can be moved past the end, for example through Offset.
    /// </summary>
    int Remaining => (int)Math.Max(0, Length - Position);

    /// <summary>
    /// With only 3 bytes left this returns 0 and still consumes them, leaving the stream at its
    /// end.
    /// </summary>
    public int ReadInt() => Fill(4) ? BinaryPrimitives.ReadInt32LittleEndian(_cacheByte) : 0;

    public uint ReadUInt() => Fill(4) ? BinaryPrimitives.ReadUInt32LittleEndian(_cacheByte) : 0;

    public short ReadShort() => Fill(2) ? BinaryPrimitives.ReadInt16LittleEndian(_cacheByte) : (short)0;

    public ushort ReadUShort() => Fill(2) ? BinaryPrimitives.ReadUInt16LittleEndian(_cacheByte) : (ushort)0;

    public float ReadFloat() => Fill(4) ? BinaryPrimitives.ReadSingleLittleEndian(_cacheByte) : 0f;

    public long ReadLong() => Fill(8) ? BinaryPrimitives.ReadInt64LittleEndian(_cacheByte) : 0L;

    public ulong ReadULong() => Fill(8) ? BinaryPrimitives.ReadUInt64LittleEndian(_cacheByte) : 0UL;

    public bool ReadBoolean() => Fill(1) && _cacheByte[0] != 0;

    /// <summary>One byte; 255 at the end of the stream.</summary>
    public byte ReadLocalByte() => unchecked((byte)ReadByte());

    public string ReadString() => Gb2312Codec.GetString(ReadTextBytes());

    public string ReadUtf8() => EncodingExtension.UTF8NoBom.GetString(ReadTextBytes());

    public byte[] ReadByteArray()
    {
        // ReadCount consumes the four-byte prefix and throws before the array is allocated if the
        // elements cannot all be present.
        var result = new byte[ReadCount(1)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadLocalByte();
        }
        return result;
    }

    public short[] ReadShortArray()
    {
        var result = new short[ReadCount(2)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadShort();
        }
        return result;
    }

    public int[] ReadIntArray()
    {
        var result = new int[ReadCount(4)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadInt();
        }
        return result;
    }

    public long[] ReadLongArray()
    {
        var result = new long[ReadCount(8)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadLong();
        }
        return result;
    }

    public float[] ReadFloatArray()
    {
        var result = new float[ReadCount(4)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadFloat();
        }
        return result;
    }

    /// <summary>Sixteen floats, column by column.</summary>
    public Matrix4x4 ReadMatrix4()
    {
        Span<float> values = stackalloc float[16];
        for (var i = 0; i < 16; i++)
        {
            // The second float read becomes row 2, column 1 of the matrix, because the constructor
            // below takes its arguments row by row.
            values[i] = ReadFloat();
        }
        return new Matrix4x4(
            values[0], values[4], values[8], values[12],
            values[1], values[5], values[9], values[13],
            values[2], values[6], values[10], values[14],
            values[3], values[7], values[11], values[15]);
    }

    public Matrix4x4[] ReadMatrixArray(int length)
    {
        // The length comes from the caller, not from the stream; each matrix takes 16 floats of 4
        // bytes, 64 in all.
        CheckCount(length, 64);
        var result = new Matrix4x4[length];
        for (var i = 0; i < length; i++)
        {
            result[i] = ReadMatrix4();
        }
        return result;
    }

    /// <summary>
    /// Relative move: a negative value steps back, and landing before the start throws.
    /// </summary>
    public void Offset(int len) => Position += len;

    public int GetPos() => (int)Position;

    public int RI() => ReadInt();

    public uint RUI() => ReadUInt();

    public short RIS() => ReadShort();

    public ushort RUIS() => ReadUShort();

    /// <summary>
    /// Widened from an unsigned byte, so the result is 0 to 255 and never negative.
    /// </summary>
    public short RLB() => ReadLocalByte();

    public float RF() => ReadFloat();

    public string RS() => ReadString();

    public bool RB() => ReadBoolean();

    public string RUTF8() => ReadUtf8();

    public long RL() => ReadLong();

    // Reads exactly `width` bytes when they are there; otherwise consumes what is left.
    bool Fill(int width)
    {
        // A short read overwrites only part of the scratch array; callers must check the result
        // before decoding, or they would mix in bytes of an earlier value.
        var read = Read(_cacheByte, 0, width);
        return read == width;
    }

    int ReadCount(int elementWidth)
    {
        var count = ReadInt();
        CheckCount(count, elementWidth);
        return count;
    }

    void CheckCount(int count, int elementWidth)
    {
        if (count < 0)
        {
            throw new InvalidDataException($"Negative count {count} in the stream.");
        }
        // The product is taken as long: 536870912 elements of 8 bytes would wrap to 0 in int and
        // pass the check.
        if ((long)count * elementWidth > Remaining)
        {
            throw new InvalidDataException($"Count {count} needs more than the {Remaining} bytes left in the stream.");
        }
    }

    // A text announcing more bytes than remain is decoded from the bytes that are there.
    ReadOnlySpan<byte> ReadTextBytes()
    {
        var count = ReadInt();
        // A negative count reads as empty text here, whereas the array readers throw on it.
        if (count <= 0)
        {
            return [];
        }
        var available = Math.Min(count, Remaining);
        // GetBuffer returns the whole underlying array, so the stream's own offset is added: a
        // stream starting at 23 with position 4 reads from index 27. The span is a view of that
        // array, not a copy, and the callers decode it at once.
        var bytes = GetBuffer().AsSpan((int)(Origin + Position), available);
        Position += available;
        return bytes;
    }

    /// <summary>
    /// Where this stream begins inside its array; nonzero when it was built over a slice.
    /// </summary>
    long Origin => TryGetBuffer(out var segment) ? segment.Offset : 0;
}
