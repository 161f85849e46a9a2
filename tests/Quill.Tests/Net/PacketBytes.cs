/*
 * Builds whole packets in either wire layout, a short or long header followed by the body, plus
 * repeatable pseudo-random bodies to put in them.
 */
using Marlow.Platform.Core.Protocols;

namespace Quill.Tests.Net;

/// <summary>Packets as they go on the wire, for feeding filters.</summary>
internal static class PacketBytes
{
    public static byte[] Short(byte[] body, byte method = 0) => NetHead.stPacketHead2.MakeBytes((uint)body.Length, method, body);

    public static byte[] Long(byte[] body, uint packetNo = 0)
    {
        var head = new NetHead.stPacketHead();
        // Init sets _len and _packetNo to 0, so it has to run before they are filled in.
        head.Init();
        head._len = (uint)body.Length;
        head._packetNo = packetNo;
        return [.. head.ToBytes(), .. body];
    }

    public static byte[] Body(int length, int seed)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        return body;
    }
}
