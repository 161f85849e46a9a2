using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using LuaBridge;
using Quill.Utilities;

namespace EProto;

/// <summary>Untagged little-endian writes and var-size lengths at the write position.</summary>
public class EProtoInStreamBase : MemoryStream
{
    const int STACK_TEXT_BYTES = 512;

    protected readonly BinaryWriter m_Writer;

    // A memory stream of a derived type writes spans through a rented array each time; this one
    // array, grown as needed, serves every span write instead.
    byte[] mSpanScratch = new byte[64];

    public EProtoInStreamBase()
    {
        m_Writer = new BinaryWriter(this, Encoding.UTF8, leaveOpen: true);
    }

    public EProtoInStreamBase(int capacity)
        : base(capacity)
    {
        m_Writer = new BinaryWriter(this, Encoding.UTF8, leaveOpen: true);
    }

    public void WriteSByte(sbyte value) => m_Writer.Write(value);

    public void WriteShort(short value) => m_Writer.Write(value);

    public void WriteUShort(ushort value) => m_Writer.Write(value);

    public void WriteInt(int value) => m_Writer.Write(value);

    public void WriteUint(uint value) => m_Writer.Write(value);

    public void WriteLong(long value) => m_Writer.Write(value);

    public void WriteULong(ulong value) => m_Writer.Write(value);

    public void WriteFloat(float value) => m_Writer.Write(value);

    public void WriteDouble(double value) => m_Writer.Write(value);

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes V(size) and returns its width.</summary>
    public int WriteVarSize(int size)
    {
        Span<byte> bytes = stackalloc byte[7];
        var width = PutVarSize(bytes, size);
        Write(bytes[..width]);
        return width;
    }

    /// <summary>Puts V(size) at the start of <paramref name="bytes"/> and returns its width.</summary>
    internal static int PutVarSize(Span<byte> bytes, int size)
    {
        if (size < 255)
        {
            bytes[0] = (byte)size;
            return 1;
        }
        bytes[0] = 0xFF;
        if (size < 65535)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes[1..], (ushort)size);
            return 3;
        }
        bytes[1] = 0xFF;
        bytes[2] = 0xFF;
        BinaryPrimitives.WriteInt32LittleEndian(bytes[3..], size);
        return 7;
    }

    public int CalcVarSize(int size) => VarSizeWidth(size);

    internal static int VarSizeWidth(int size) => size < 255 ? 1 : size < 65535 ? 3 : 7;

    /// <summary>V(b) and the b GB2312 bytes of the text.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        var count = Gb2312Codec.GetByteCount(value);
        var size = VarSizeWidth(count) + count;
        if (size <= STACK_TEXT_BYTES)
        {
            Span<byte> bytes = stackalloc byte[size];
            var width = PutVarSize(bytes, count);
            Gb2312Codec.GetBytes(value, bytes[width..]);
            Write(bytes);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            var width = PutVarSize(rented, count);
            Gb2312Codec.GetBytes(value, rented.AsSpan(width));
            Write(rented, 0, size);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // Spans cannot reach scripts, which write through Write(byte[], int, int).
    [LuaHide]
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (buffer.Length > mSpanScratch.Length)
        {
            mSpanScratch = new byte[Math.Max(buffer.Length, mSpanScratch.Length * 2)];
        }
        buffer.CopyTo(mSpanScratch);
        Write(mSpanScratch, 0, buffer.Length);
    }

    /// <summary>Rewinds the write position; the length and the bytes behind it stay.</summary>
    public void Reset() => Position = 0;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_Writer.Dispose();
        }
        base.Dispose(disposing);
    }
}
