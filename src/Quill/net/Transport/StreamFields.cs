using System.Buffers.Binary;

namespace Marlow.Platform.Core.Transport;

/// <summary>Little-endian header fields read from a filter's stream.</summary>
internal static class StreamFields
{
    public static int ReadInt32(Stream stream)
    {
        if (stream is SequenceReadStream view && view.TryGetRemaining(out var remaining) && remaining.Length >= 4)
        {
            view.Position += 4;
            return BinaryPrimitives.ReadInt32LittleEndian(remaining);
        }
        Span<byte> bytes = stackalloc byte[4];
        stream.ReadExactly(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public static void Skip(Stream stream, int count) => stream.Seek(count, SeekOrigin.Current);

    /// <summary>The body bytes, refused before allocation when the stream cannot hold them.</summary>
    public static byte[] ReadBody(Stream stream, int length)
    {
        if (length < 0 || length > stream.Length - stream.Position)
        {
            throw new InvalidDataException($"Body of {length} bytes does not fit in the {stream.Length - stream.Position} bytes buffered.");
        }
        if (stream is SequenceReadStream view && view.TryGetRemaining(out var remaining))
        {
            view.Position += length;
            return remaining[..length].ToArray();
        }
        var body = new byte[length];
        stream.ReadExactly(body);
        return body;
    }
}
