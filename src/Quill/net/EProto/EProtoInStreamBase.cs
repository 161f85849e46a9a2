using System.Buffers;
using System.Text;
using Quill.Utilities;

namespace EProto;

/// <summary>Untagged little-endian writes and var-size lengths at the write position.</summary>
public class EProtoInStreamBase : MemoryStream
{
    const int STACK_TEXT_BYTES = 512;

    protected readonly BinaryWriter m_Writer;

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
        if (size < 255)
        {
            WriteByte((byte)size);
            return 1;
        }
        if (size < 65535)
        {
            WriteByte(0xFF);
            m_Writer.Write((ushort)size);
            return 3;
        }
        WriteByte(0xFF);
        m_Writer.Write((ushort)0xFFFF);
        m_Writer.Write(size);
        return 7;
    }

    public int CalcVarSize(int size) => VarSizeWidth(size);

    internal static int VarSizeWidth(int size) => size < 255 ? 1 : size < 65535 ? 3 : 7;

    /// <summary>V(b) and the b GB2312 bytes of the text.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        var encoding = EncodingExtension.GB2312;
        var count = encoding.GetByteCount(value);
        WriteVarSize(count);
        if (count <= STACK_TEXT_BYTES)
        {
            Span<byte> bytes = stackalloc byte[count];
            encoding.GetBytes(value, bytes);
            Write(bytes);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            encoding.GetBytes(value, 0, value.Length, rented, 0);
            Write(rented, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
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
