using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;
using Marlow.Platform.Core.Transport;
using Quill;
using Quill.Logging;

namespace Marlow.Platform.Core;

/// <summary>
/// A script's TCP connection to a game server: frames outgoing bodies with the short header, cuts
/// incoming bytes into packets, and raises every event on the main thread.
/// </summary>
public class ClientSession : IDisposable
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(ClientSession));

    readonly TcpSocketClient mClient;
    readonly DynamicHeaderReceiveFilter mFilter;

    public ClientSession()
    {
        mFilter = new DynamicHeaderReceiveFilter();
        mClient = new TcpSocketClient(mFilter) { NoDelay = true };
        mClient.Connected += OnClientConnected;
        mClient.PackageReceived += OnClientPackageReceived;
        mClient.Closed += OnClientClosed;
        mClient.Error += OnClientError;
    }

    ~ClientSession()
    {
        if (!IsDisposed)
        {
            CloseClient();
            IsDisposed = true;
        }
    }

    public event EventHandler? Closed;

    public event EventHandler? Connected;

    public event EventHandler? Error;

    public event Action<PackageInfo>? NewPackageReceived;

    public bool IsDisposed { get; private set; }

    public bool IsManualClosing { get; private set; }

    /// <summary>A short connection closes itself after its first received packet.</summary>
    public bool IsShort { get; set; }

    public string? LastError { get; protected set; }

    public IPEndPoint? RemoteEndPoint { get; private set; }

    public bool IsConnected => !IsDisposed && !IsManualClosing && mClient.IsConnected;

    /// <summary>Resolves host names for <see cref="BeginConnectForIOS"/>; tests give their own answers.</summary>
    internal Func<string, IPAddress[]> ResolveHost { get; set; } = Dns.GetHostAddresses;

    internal TcpSocketClient Client => mClient;

    /// <summary>Starts connecting to a literal IPv4 or IPv6 address; one server at a time.</summary>
    public void BeginConnect(string ip, int port)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var endPoint = new IPEndPoint(IPAddress.Parse(ip), port);
        if (!IsDisposed && !IsManualClosing && mClient.IsConnected && !endPoint.Equals(RemoteEndPoint))
        {
            throw new InvalidOperationException($"The session is connected to {RemoteEndPoint}; close it before connecting to {endPoint}.");
        }
        mFilter.Reset();
        IsManualClosing = false;
        StartConnect(endPoint);
    }

    /// <summary>
    /// Starts connecting to a host name, resolved on a worker thread with IPv6 preferred. A name
    /// that does not resolve (an unspecified address, a name too long, none at all) is reported
    /// through <see cref="Error"/>.
    /// </summary>
    public void BeginConnectForIOS(string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, IPEndPoint.MinPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        mFilter.Reset();
        IsManualClosing = false;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // Nothing may escape a pool thread: it would end the process.
            try
            {
                IPEndPoint? endPoint = null;
                foreach (var address in ResolveHost(ip))
                {
                    endPoint = new IPEndPoint(address, port);
                    if (address.AddressFamily == AddressFamily.InterNetworkV6)
                    {
                        break;
                    }
                }
                if (endPoint == null)
                {
                    ReportError($"No address found for {ip}.");
                    return;
                }
                StartConnect(endPoint);
            }
            catch (Exception e)
            {
                ReportError(e.Message);
            }
        });
    }

    public void Close()
    {
        IsManualClosing = true;
        mLogger.Debug("[ClientSession]主动关闭连接");
        CloseClient();
        LastError = null;
    }

    /// <summary>Sends all bytes of <paramref name="stream"/> up to its length as one packet; none sends an empty packet.</summary>
    public bool Send(MemoryStream? stream)
    {
        if (IsDisposed)
        {
            return false;
        }
        if (stream == null)
        {
            return SendRaw(NetHead.stPacketHead2.MakeBytes(0, 0, null));
        }
        var length = (int)stream.Length;
        var packet = NetHead.stPacketHead2.MakeBytes((uint)length, 0, null);
        Array.Resize(ref packet, NetHead.PACKETHEAD2LENGTH + length);
        if (stream.TryGetBuffer(out var buffer))
        {
            buffer.AsSpan(0, length).CopyTo(packet.AsSpan(NetHead.PACKETHEAD2LENGTH));
        }
        else
        {
            stream.ToArray().CopyTo(packet, NetHead.PACKETHEAD2LENGTH);
        }
        return SendRaw(packet);
    }

    public bool SendRaw(byte[] data)
    {
        if (IsDisposed)
        {
            return false;
        }
        try
        {
            mClient.Send(data);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public string CollectDebugInfo()
    {
        var window = mClient.ReceiveWindow;
        var text = string.Format(
            CultureInfo.InvariantCulture,
            "Socket:Available={0} LastError={1} Len={2} Buffer={3}",
            mClient.Available,
            LastError,
            mClient.ReceiveBufferSize,
            Convert.ToHexStringLower(window.AsSpan()));
        return text.TrimEnd('0');
    }

    public void Dispose()
    {
        mLogger.Debug("[ClientSession]释放会话");
        if (!IsDisposed)
        {
            Close();
            IsDisposed = true;
        }
        GC.SuppressFinalize(this);
    }

    void StartConnect(IPEndPoint endPoint)
    {
        // Recorded before the attempt starts, so the connected event already names it.
        RemoteEndPoint = endPoint;
        Task.Run(() => ConnectAsync(endPoint));
    }

    // The client reports what goes wrong once it runs; a failure before that (no socket of the
    // address's family on this machine) would otherwise vanish with the task.
    async Task ConnectAsync(IPEndPoint endPoint)
    {
        try
        {
            await mClient.ConnectAsync(endPoint).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ReportError(e.Message);
        }
    }

    void CloseClient() => mClient.Close();

    void ReportError(string message)
    {
        if (IsManualClosing)
        {
            return;
        }
        LastError = message;
        mLogger.DebugFormat("[ClientSession]连接错误 {0}", message);
        MainThreadFiber.Execute(() => Error?.Invoke(this, EventArgs.Empty));
    }

    void OnClientConnected(object? sender, EventArgs e)
    {
        if (IsManualClosing)
        {
            mLogger.DebugFormat("[ClientSession]连接成功 {0}, 但这个连接已经被手动关闭了，断开", RemoteEndPoint);
            CloseClient();
            return;
        }
        mLogger.DebugFormat("[ClientSession]连接成功 {0}", RemoteEndPoint);
        MainThreadFiber.Execute(() => Connected?.Invoke(this, EventArgs.Empty));
    }

    void OnClientPackageReceived(object? sender, PackageInfo package)
    {
        if (IsManualClosing)
        {
            mLogger.DebugFormat("[ClientSession]收到新包 {0}, 但这个连接已经被手动关闭了，断开", RemoteEndPoint);
            CloseClient();
            return;
        }
        if (ReferenceEquals(package, PackageInfo.Empty))
        {
            return;
        }
        MainThreadFiber.Execute(() =>
        {
            var handler = NewPackageReceived;
            if (handler != null && (IsShort || !IsManualClosing))
            {
                handler(package);
            }
        });
        if (IsShort)
        {
            Close();
        }
    }

    void OnClientClosed(object? sender, EventArgs e)
    {
        mLogger.DebugFormat("[ClientSession]连接关闭 {0}", RemoteEndPoint);
        MainThreadFiber.Execute(() =>
        {
            Closed?.Invoke(this, EventArgs.Empty);
            RemoteEndPoint = null;
        });
    }

    void OnClientError(object? sender, Exception e)
    {
        if (IsManualClosing)
        {
            return;
        }
        LastError = e.Message;
        mLogger.DebugFormat("[ClientSession]连接错误 {0}", e.Message);
        MainThreadFiber.Execute(() => Error?.Invoke(this, EventArgs.Empty));
    }
}
