/*
 * Echoes framed messages over loopback TCP with no work beyond the framing. The constructor starts
 * listening and launches the accept loop, which hands each accepted socket to its own serve loop;
 * neither task is awaited. Dispose stops only the listener and with it the accept loop. A serve
 * loop ends, and disposes its socket, when the client closes the connection or a socket error
 * occurs.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;

namespace Quill.Bench.Net;

/// <summary>
/// The least an echo server with the short-header framing can do: per connection one async loop
/// that reads a header, reads the body into a reused buffer and writes both back.
/// </summary>
internal sealed class PlainEchoServer : IDisposable
{
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);

    public PlainEchoServer()
    {
        mListener.Start();
        _ = AcceptAsync();
    }

    /// <summary>
    /// The listener binds port 0, so the real port is known only after Start and is read back here.
    /// </summary>
    public IPEndPoint EndPoint => (IPEndPoint)mListener.LocalEndpoint;

    public void Dispose() => mListener.Stop();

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
            socket.NoDelay = true;
            _ = ServeAsync(socket);
        }
    }

    static async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        var header = new byte[NetHead.PACKETHEAD2LENGTH];
        var body = new byte[64 * 1024];
        try
        {
            while (true)
            {
                if (!await ReadExactlyAsync(socket, header).ConfigureAwait(false))
                {
                    return;
                }
                // The body length is a little-endian int at offset 5 and excludes the header: 1
                // MiB arrives as the bytes 00 00 10 00.
                var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(5));
                // The buffer only grows, so the first 1 MiB body replaces the 64 KiB one and later
                // bodies of that size allocate no new buffer.
                if (length > body.Length)
                {
                    body = new byte[length];
                }
                if (!await ReadExactlyAsync(socket, body.AsMemory(0, length)).ConfigureAwait(false))
                {
                    return;
                }
                await socket.SendAsync(header, SocketFlags.None).ConfigureAwait(false);
                await socket.SendAsync(body.AsMemory(0, length), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (SocketException)
        {
            // The benchmark closed its end.
        }
    }

    static async Task<bool> ReadExactlyAsync(Socket socket, Memory<byte> buffer)
    {
        // An empty buffer succeeds without a receive, so a zero-length body is valid. False means
        // the peer closed first, even partway through, and the bytes read so far are dropped.
        while (!buffer.IsEmpty)
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
            if (read == 0)
            {
                return false;
            }
            buffer = buffer[read..];
        }
        return true;
    }
}
