using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Transport;

namespace Quill.DevServer.GameServer;

/// <summary>
/// A sample game server speaking the shell's packet framing: it accepts long and short headers,
/// answers with short ones, and offers an echo service and a small lobby. Connections never block
/// a pool thread: reads and writes are awaited, and what waits to be sent is bounded per connection.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly TcpListener mListener;
    readonly Lobby mLobby = new();
    readonly CancellationTokenSource mStop = new();
    readonly Dictionary<GameConnection, Task> mOpen = [];
    Task? mAcceptLoop;

    public GameServer(IPEndPoint endPoint)
    {
        mListener = new TcpListener(endPoint);
    }

    /// <summary>Largest packet a client may announce.</summary>
    public int MaxPacketSize { get; init; } = TcpSocketClient.DEFAULT_MAX_PACKET_SIZE;

    /// <summary>How long a client may leave a packet unfinished before its connection is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes a connection may hold for sending; a client that does not read is no longer read from.</summary>
    public long SendQueueLimit { get; init; } = 1024 * 1024;

    /// <summary>How long a connection's send queue may stay full before the connection is dropped.</summary>
    public TimeSpan SendStallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    public IPEndPoint EndPoint => (IPEndPoint)mListener.LocalEndpoint;

    /// <summary>Connections accepted and not yet ended and released.</summary>
    public int OpenConnections
    {
        get
        {
            lock (mOpen)
            {
                return mOpen.Count;
            }
        }
    }

    public void Start()
    {
        mListener.Start();
        mAcceptLoop = AcceptAsync();
    }

    /// <summary>Closes every client connection, as a server going down would.</summary>
    public void DropClients()
    {
        lock (mOpen)
        {
            foreach (var connection in mOpen.Keys)
            {
                connection.Close();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await mStop.CancelAsync().ConfigureAwait(false);
        mListener.Stop();
        DropClients();
        if (mAcceptLoop != null)
        {
            await mAcceptLoop.ConfigureAwait(false);
        }
        Task[] running;
        lock (mOpen)
        {
            running = [.. mOpen.Values];
        }
        await Task.WhenAll(running).ConfigureAwait(false);
        mStop.Dispose();
    }

    async Task AcceptAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await mListener.AcceptSocketAsync(mStop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            socket.NoDelay = true;
            var connection = new GameConnection(socket, mLobby, this);
            lock (mOpen)
            {
                mOpen.Add(connection, RunAsync(connection));
            }
        }
    }

    // The connection's loop catches its own failures; it leaves the table however it ends.
    async Task RunAsync(GameConnection connection)
    {
        await Task.Yield();
        try
        {
            await connection.RunAsync(mStop.Token).ConfigureAwait(false);
        }
        finally
        {
            lock (mOpen)
            {
                mOpen.Remove(connection);
            }
        }
    }
}
