using System.Net;
using Marlow.Platform.Core.Protocols;

namespace Marlow.Platform.Core.Transport;

/// <summary>
/// A TCP connection driven by a receive filter: one receive loop per connection cuts the bytes
/// into packets. Every event is raised on the client's own threads; each connection attempt ends
/// with exactly one <see cref="Closed"/>.
/// </summary>
public sealed partial class TcpSocketClient : IDisposable
{
    public const int DEFAULT_MAX_PACKET_SIZE = 16 * 1024 * 1024;
    const int INITIAL_BUFFER_SIZE = 64 * 1024;

    readonly object mLock = new();
    Connection? mConnection;
    ReceiveFilterBase mFilter;

    public TcpSocketClient(ReceiveFilterBase filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        mFilter = filter;
    }

    /// <summary>Largest packet, header included, that a peer may announce; a larger one closes the connection.</summary>
    public static int DefaultMaxPacketSize { get; set; } = DEFAULT_MAX_PACKET_SIZE;

    public event EventHandler? Connected;

    public event EventHandler<PackageInfo>? PackageReceived;

    public event EventHandler? Closed;

    public event EventHandler<Exception>? Error;

    public ReceiveFilterBase Filter
    {
        get => mFilter;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            mFilter = value;
        }
    }

    public bool NoDelay { get; set; }

    public int MaxPacketSize { get; set; } = DefaultMaxPacketSize;

    public bool IsConnected => Current?.IsConnected ?? false;

    /// <summary>Bytes received by the socket and not yet read.</summary>
    public int Available => Current?.Available ?? 0;

    /// <summary>Total size of the current connection's receive buffer.</summary>
    public int ReceiveBufferSize => Current?.Buffer.Capacity ?? 0;

    /// <summary>The received bytes not yet cut into packets.</summary>
    public ArraySegment<byte> ReceiveWindow => Current?.Buffer.Window ?? ArraySegment<byte>.Empty;

    Connection? Current
    {
        get
        {
            lock (mLock)
            {
                return mConnection;
            }
        }
    }

    /// <summary>Connects and then receives until the connection closes; a previous connection is closed first.</summary>
    public Task ConnectAsync(EndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        var connection = new Connection(this, endPoint);
        Connection? previous;
        lock (mLock)
        {
            previous = mConnection;
            mConnection = connection;
        }
        previous?.Close();
        return connection.RunAsync();
    }

    /// <summary>Sends all of <paramref name="data"/>; fails when no connection is up.</summary>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var connection = Current ?? throw new InvalidOperationException("The client is not connected.");
        connection.Send(data);
    }

    public void Close() => Current?.Close();

    public void Dispose() => Close();
}
