using System.Buffers;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;
using Marlow.Platform.Core.Transport;

namespace Quill.DevServer.GameServer;

/// <summary>
/// One client of the game server: cuts its packets with the dynamic filter and answers with short
/// headers. Answers wait for room in the connection's bounded outbox, so a client that does not
/// read stops being read; events from other members are posted without waiting.
/// </summary>
public sealed class GameConnection
{
    readonly Socket mSocket;
    readonly Lobby mLobby;
    readonly GameServer mServer;
    readonly DynamicHeaderReceiveFilter mFilter = new();
    readonly ReceiveBuffer mBuffer;
    readonly Outbox mOutbox;
    readonly List<PackageInfo> mArrived = [];
    readonly Action<PackageInfo> mCollect;
    readonly ITimer mIdleTimer;

    internal GameConnection(Socket socket, Lobby lobby, GameServer server)
    {
        mSocket = socket;
        mLobby = lobby;
        mServer = server;
        mBuffer = new ReceiveBuffer(64 * 1024, server.MaxPacketSize);
        // Bodies come from the shared pool and go back once answered: a fresh array per large
        // body would cost a full collection every few packets.
        mFilter.BodyPool = ArrayPool<byte>.Shared;
        mOutbox = new Outbox(server.SendQueueLimit, server.TimeProvider);
        mCollect = mArrived.Add;
        mIdleTimer = server.TimeProvider.CreateTimer(static state => ((GameConnection)state!).Close(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Bytes of answers and events waiting to be sent.</summary>
    public long QueuedBytes => mOutbox.QueuedBytes;

    public async Task RunAsync(CancellationToken cancellation)
    {
        var sending = SendAsync();
        var clean = false;
        try
        {
            while (true)
            {
                var read = await mSocket.ReceiveAsync(mBuffer.GetWriteMemory(mFilter.NeededLength), SocketFlags.None, cancellation).ConfigureAwait(false);
                // Time spent on answers is the server's, not the client's.
                mIdleTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                if (read == 0)
                {
                    clean = true;
                    return;
                }
                mBuffer.Advance(read);
                var result = mBuffer.Drain(mFilter, mCollect);
                foreach (var package in mArrived)
                {
                    if (!await HandleAsync(package).ConfigureAwait(false))
                    {
                        return;
                    }
                }
                mArrived.Clear();
                if (result != DrainResult.NeedMore)
                {
                    return;
                }
                // A packet begun must go on within the idle time-out; between packets a client may wait as long as it likes.
                if (mBuffer.Window.Count > 0)
                {
                    mIdleTimer.Change(mServer.IdleTimeout, Timeout.InfiniteTimeSpan);
                }
            }
        }
        catch (Exception)
        {
            // A client that went away or sent something broken, a time-out, or the server stopping:
            // whatever it was, it ends this connection only.
        }
        finally
        {
            await mIdleTimer.DisposeAsync().ConfigureAwait(false);
            mLobby.Leave(this);
            if (clean)
            {
                mOutbox.Complete();
                await FinishSendingAsync(sending).ConfigureAwait(false);
            }
            else
            {
                Close();
                await sending.ConfigureAwait(false);
            }
        }
    }

    /// <summary>Posts an event (a packet from <see cref="Packet"/>) without waiting; a member whose outbox is full is dropped.</summary>
    internal void Post(ArraySegment<byte>[] packet)
    {
        if (!mOutbox.TryPost(packet))
        {
            Close();
        }
    }

    public void Close()
    {
        mOutbox.Close();
        try
        {
            // A plain end of stream for the client, not a reset, even with a receive pending.
            mSocket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Gone already.
        }
        mSocket.Dispose();
    }

    // The header and the body as two pieces: a body is sent from where it was received, not copied.
    internal static ArraySegment<byte>[] Packet(ArraySegment<byte> body) => [NetHead.stPacketHead2.MakeBytes((uint)body.Count, 0, null), body];

    // What a client that closed its side is still owed goes out, unless it stops reading.
    async Task FinishSendingAsync(Task sending)
    {
        try
        {
            await sending.WaitAsync(mServer.SendStallTimeout, mServer.TimeProvider).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Close();
            await sending.ConfigureAwait(false);
        }
        mSocket.Dispose();
    }

    async Task SendAsync()
    {
        try
        {
            await mOutbox.RunAsync(mSocket).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The client went away: the receive side sees the closed socket.
            Close();
        }
    }

    async ValueTask<bool> HandleAsync(PackageInfo package)
    {
        var body = package.Stream != null && package.Stream.TryGetBuffer(out var buffer) ? buffer : ArraySegment<byte>.Empty;
        if (body.Count == 0 || body[0] == GameServices.ECHO)
        {
            // The body goes out from the array it was received into, which goes back to the pool once sent.
            return await mOutbox.PostAsync(Packet(body), mServer.SendStallTimeout, body.Array is { Length: > 0 } rented ? rented : null).ConfigureAwait(false);
        }
        ArraySegment<byte>[] answer;
        try
        {
            answer = Answer(body);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body.Array!);
        }
        return answer.Length == 0 || await mOutbox.PostAsync(answer, mServer.SendStallTimeout).ConfigureAwait(false);
    }

    // The pieces of the answer to a lobby or burst request (none for an unknown service).
    ArraySegment<byte>[] Answer(ArraySegment<byte> body)
    {
        if (body[0] == GameServices.LOBBY)
        {
            return Packet(mLobby.Handle(this, LobbyMessage.Parse(body.ToArray())).ToBody());
        }
        if (body[0] != GameServices.BURST || body.Count < 2)
        {
            return [];
        }
        // One packet, queued as often as asked and in one go: its bytes are not copied per answer.
        var packet = Packet((byte[])[GameServices.ECHO, .. body.AsSpan(2)]);
        var burst = new ArraySegment<byte>[packet.Length * body[1]];
        for (var i = 0; i < burst.Length; i++)
        {
            burst[i] = packet[i % packet.Length];
        }
        return burst;
    }
}
