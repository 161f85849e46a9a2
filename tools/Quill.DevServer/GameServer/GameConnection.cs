using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;
using Marlow.Platform.Core.Transport;

namespace Quill.DevServer.GameServer;

/// <summary>One client of the game server: cuts its packets with the dynamic filter, answers with short headers.</summary>
public sealed class GameConnection
{
    readonly Socket mSocket;
    readonly Lobby mLobby;
    readonly object mSendLock = new();
    readonly DynamicHeaderReceiveFilter mFilter = new();
    readonly ReceiveBuffer mBuffer;

    public GameConnection(Socket socket, Lobby lobby, int maxPacketSize)
    {
        mSocket = socket;
        mLobby = lobby;
        mBuffer = new ReceiveBuffer(64 * 1024, maxPacketSize);
    }

    public async Task RunAsync(CancellationToken cancellation)
    {
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                var read = await mSocket.ReceiveAsync(mBuffer.GetWriteMemory(mFilter.NeededLength), SocketFlags.None, cancellation).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }
                mBuffer.Advance(read);
                if (mBuffer.Drain(mFilter, Handle) != DrainResult.NeedMore)
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
            // The client went away, sent something broken, or the server stops: the connection ends.
        }
        finally
        {
            mLobby.Leave(this);
            mSocket.Dispose();
        }
    }

    public void SendLobby(LobbyMessage message) => Send(message.ToBody());

    public void Send(byte[] body) => SendRaw(NetHead.stPacketHead2.MakeBytes((uint)body.Length, 0, body));

    void SendRaw(byte[] packet)
    {
        try
        {
            lock (mSendLock)
            {
                var sent = 0;
                while (sent < packet.Length)
                {
                    sent += mSocket.Send(packet, sent, packet.Length - sent, SocketFlags.None);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A member that left while a chat line went out.
        }
    }

    public void Close() => mSocket.Dispose();

    void Handle(PackageInfo package)
    {
        var body = package.Stream?.ToArray() ?? [];
        if (body.Length == 0 || body[0] == GameServices.ECHO)
        {
            Send(body);
            return;
        }
        if (body[0] == GameServices.LOBBY)
        {
            mLobby.Handle(this, LobbyMessage.Parse(body));
        }
        else if (body[0] == GameServices.BURST && body.Length >= 2)
        {
            SendBurst(body[1], body.AsSpan(2));
        }
    }

    void SendBurst(int count, ReadOnlySpan<byte> payload)
    {
        var reply = (byte[])[GameServices.ECHO, .. payload];
        var packet = NetHead.stPacketHead2.MakeBytes((uint)reply.Length, 0, reply);
        var all = new byte[packet.Length * count];
        for (var i = 0; i < count; i++)
        {
            packet.CopyTo(all, i * packet.Length);
        }
        SendRaw(all);
    }
}
