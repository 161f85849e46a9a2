using System.Buffers.Binary;

namespace Marlow.Platform.Core.Transport;

/// <summary>Little-endian header fields read from a filter's stream.</summary>
internal static class StreamFields
{
    public static int ReadInt32(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[4];
        stream.ReadExactly(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public static uint ReadUInt32(Stream stream) => unchecked((uint)ReadInt32(stream));

    public static byte ReadByte(Stream stream)
    {
        var value = stream.ReadByte();
        return value < 0 ? throw new EndOfStreamException() : (byte)value;
    }

    public static void Skip(Stream stream, int count) => stream.Seek(count, SeekOrigin.Current);

    /// <summary>The body bytes, refused before allocation when the stream cannot hold them.</summary>
    public static byte[] ReadBody(Stream stream, int length)
    {
        if (length < 0 || length > stream.Length - stream.Position)
        {
            throw new InvalidDataException($"Body of {length} bytes does not fit in the {stream.Length - stream.Position} bytes buffered.");
        }
        var body = new byte[length];
        stream.ReadExactly(body);
        return body;
    }
}
