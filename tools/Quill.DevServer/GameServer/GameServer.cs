using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Transport;

namespace Quill.DevServer.GameServer;

/// <summary>
/// A sample game server speaking the shell's packet framing: it accepts long and short headers,
/// answers with short ones, and offers an echo service and a small lobby.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly TcpListener mListener;
    readonly Lobby mLobby = new();
    readonly CancellationTokenSource mStop = new();
    readonly List<Task> mConnections = [];
    readonly List<GameConnection> mOpen = [];
    Task? mAcceptLoop;

    public GameServer(IPEndPoint endPoint)
    {
        mListener = new TcpListener(endPoint);
    }

    /// <summary>Largest packet a client may announce.</summary>
    public int MaxPacketSize { get; init; } = TcpSocketClient.DEFAULT_MAX_PACKET_SIZE;

    public IPEndPoint EndPoint => (IPEndPoint)mListener.LocalEndpoint;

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
            foreach (var connection in mOpen)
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
            running = [.. mConnections];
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
            var connection = new GameConnection(socket, mLobby, MaxPacketSize);
            lock (mOpen)
            {
                mOpen.Add(connection);
                mConnections.Add(Task.Run(async () =>
                {
                    await connection.RunAsync(mStop.Token).ConfigureAwait(false);
                    lock (mOpen)
                    {
                        mOpen.Remove(connection);
                    }
                }));
            }
        }
    }
}
