/*
 * Reads and skips header fields at a stream's current position, moving it past them.
 */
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
        // Reached for other streams, split sequences or fewer than four bytes left; in the last
        // case ReadExactly throws EndOfStreamException.
        Span<byte> bytes = stackalloc byte[4];
        stream.ReadExactly(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public static void Skip(Stream stream, int count) => stream.Seek(count, SeekOrigin.Current);
}
