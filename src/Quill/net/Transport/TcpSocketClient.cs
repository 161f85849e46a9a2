using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;

namespace Marlow.Platform.Core.Transport;

/// <summary>
/// A TCP connection driven by a receive filter: one receive loop per connection cuts the bytes
/// into packets. Every event is raised on the client's own threads; each connection attempt ends
/// with exactly one <see cref="Closed"/>.
/// </summary>
public sealed class TcpSocketClient : IDisposable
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

    sealed class Connection
    {
        readonly TcpSocketClient mOwner;
        readonly EndPoint mEndPoint;
        readonly Socket mSocket;
        readonly object mSendLock = new();
        volatile bool mConnected;
        volatile bool mClosing;
        readonly Action<PackageInfo> mDeliver;

        public Connection(TcpSocketClient owner, EndPoint endPoint)
        {
            mDeliver = Deliver;
            mOwner = owner;
            mEndPoint = endPoint;
            mSocket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = owner.NoDelay };
            Buffer = new ReceiveBuffer(INITIAL_BUFFER_SIZE, owner.MaxPacketSize);
        }

        public ReceiveBuffer Buffer { get; }

        public bool IsConnected => mConnected && !mClosing;

        public int Available
        {
            get
            {
                try
                {
                    return mSocket.Available;
                }
                catch (ObjectDisposedException)
                {
                    return 0;
                }
                catch (SocketException)
                {
                    return 0;
                }
            }
        }

        public async Task RunAsync()
        {
            try
            {
                await mSocket.ConnectAsync(mEndPoint).ConfigureAwait(false);
                if (mClosing)
                {
                    return;
                }
                mConnected = true;
                mOwner.Connected?.Invoke(mOwner, EventArgs.Empty);
                await ReceiveOnOwnThread().ConfigureAwait(false);
            }
            catch (Exception e) when (!mClosing)
            {
                mOwner.Error?.Invoke(mOwner, e);
            }
            catch (Exception)
            {
                // Failures while closing on request are the close itself.
            }
            finally
            {
                mConnected = false;
                mSocket.Dispose();
                mOwner.Closed?.Invoke(mOwner, EventArgs.Empty);
            }
        }

        public void Send(byte[] data)
        {
            if (!IsConnected)
            {
                throw new InvalidOperationException("The client is not connected.");
            }
            lock (mSendLock)
            {
                var sent = 0;
                while (sent < data.Length)
                {
                    sent += mSocket.Send(data, sent, data.Length - sent, SocketFlags.None);
                }
            }
        }

        public void Close()
        {
            mClosing = true;
            try
            {
                if (mConnected)
                {
                    mSocket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (SocketException)
            {
                // The peer may have gone already.
            }
            catch (ObjectDisposedException)
            {
                // The receive loop ended first.
            }
            mSocket.Close();
        }

        // The connection's one receive loop runs on a thread of its own: a blocking read wakes
        // straight into the filter, where an awaited one would pass through the thread pool.
        Task ReceiveOnOwnThread()
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                try
                {
                    Receive();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            })
            {
                IsBackground = true,
                Name = "TcpSocketClient " + mEndPoint,
            };
            thread.Start();
            return done.Task;
        }

        void Receive()
        {
            var filter = mOwner.mFilter;
            while (!mClosing)
            {
                var count = mSocket.Receive(Buffer.GetWriteMemory(filter.NeededLength).Span, SocketFlags.None);
                if (count == 0)
                {
                    return;
                }
                Buffer.Advance(count);
                var result = Buffer.Drain(filter, mDeliver);
                if (result == DrainResult.FilterError)
                {
                    return;
                }
                if (result == DrainResult.TooLarge)
                {
                    throw new InvalidDataException(
                        $"A packet of {filter.NeededLength} bytes was announced; the limit is {Buffer.MaxPacketSize} bytes.");
                }
            }
        }

        void Deliver(PackageInfo package) => mOwner.PackageReceived?.Invoke(mOwner, package);
    }
}
