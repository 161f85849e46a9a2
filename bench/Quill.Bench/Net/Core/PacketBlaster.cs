/*
 * Serves ready-made packets over loopback so that receive benchmarks measure the client and not
 * packet building. The constructor starts listening and launches the accept loop, which hands each
 * connection to its own task. That task reads five-byte requests and answers from one of two
 * prebuilt chunks, until the client closes. The chunks are shared between connections and are not
 * modified once built.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;

namespace Quill.Bench.Net;

/// <summary>
/// A loopback source of 1 KiB packets: each request (mode byte, int32 count) is answered with
/// that many packets, framed with the short header (mode 0) or a 4-byte length prefix (mode 1).
/// </summary>
internal sealed class PacketBlaster : IDisposable
{
    public const int BODY_SIZE = 1024;
    const int CHUNK_PACKETS = 64;

    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// The order is the protocol: the mode byte of a request indexes this array, so 0 selects the
    /// short header and 1 the length prefix.
    /// </summary>
    readonly byte[][] mChunks = [Chunk(framed: true), Chunk(framed: false)];

    public PacketBlaster()
    {
        mListener.Start();
        _ = AcceptAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose, so the real port is known only once the listener has started.
    /// </summary>
    public IPEndPoint EndPoint => (IPEndPoint)mListener.LocalEndpoint;

    /// <summary>
    /// For mode 1 and count 20,000 (0x4E20) the bytes are 01 20 4E 00 00.
    /// </summary>
    public static byte[] Request(byte mode, int count)
    {
        var request = new byte[5];
        request[0] = mode;
        BinaryPrimitives.WriteInt32LittleEndian(request.AsSpan(1), count);
        return request;
    }

    /// <summary>
    /// Stopping makes the pending accept throw, which ends AcceptAsync. Connections already
    /// accepted run on until their client closes.
    /// </summary>
    public void Dispose() => mListener.Stop();

    static byte[] Chunk(bool framed)
    {
        var body = new byte[BODY_SIZE];
        // The fixed seed gives both framings the same body.
        new Random(1).NextBytes(body);
        var packet = framed
            ? NetHead.stPacketHead2.MakeBytes(BODY_SIZE, 0, body)
            : [.. BitConverter.GetBytes(BODY_SIZE), .. body];
        var chunk = new byte[packet.Length * CHUNK_PACKETS];
        for (var i = 0; i < CHUNK_PACKETS; i++)
        {
            packet.CopyTo(chunk, i * packet.Length);
        }
        return chunk;
    }

    async Task AcceptAsync()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await mListener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(socket));
        }
    }

    void Serve(Socket socket)
    {
        using var _ = socket;
        var request = new byte[5];
        try
        {
            while (true)
            {
                var read = 0;
                // TCP may deliver a request in pieces, so reading goes on until all five bytes are
                // in. Zero bytes means the client has closed.
                while (read < 5)
                {
                    var n = socket.Receive(request, read, 5 - read, SocketFlags.None);
                    if (n == 0)
                    {
                        return;
                    }
                    read += n;
                }
                var chunk = mChunks[request[0]];
                // Header sizes differ by mode, so the size is derived: with the 4-byte prefix,
                // 65,792 / 64 = 1,028.
                var packetSize = chunk.Length / CHUNK_PACKETS;
                var left = BinaryPrimitives.ReadInt32LittleEndian(request.AsSpan(1));
                while (left > 0)
                {
                    // A request for 20,000 packets becomes 312 full chunks and a last send of 32
                    // packets.
                    var packets = Math.Min(left, CHUNK_PACKETS);
                    socket.Send(chunk, 0, packets * packetSize, SocketFlags.None);
                    left -= packets;
                }
            }
        }
        catch (SocketException)
        {
            // The benchmark closed its end.
        }
    }
}
