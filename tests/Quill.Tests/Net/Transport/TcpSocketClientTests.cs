/*
 * Runs a TcpSocketClient against a real loopback listener, with the test playing the server. The
 * constructor hooks the client's events to two completion sources and two lists; Connect then
 * returns the accepted peer socket, through which a test sends raw bytes. Tests wait for mClosed
 * before checking errors and final packages, so they rely on the client raising those events
 * before Closed.
 */
using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;
using Marlow.Platform.Core.Transport;

namespace Quill.Tests.Net;

public sealed class TcpSocketClientTests : IDisposable
{
    static readonly TimeSpan mTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Port 0 lets the system pick a free port, which Connect reads back from LocalEndpoint.
    /// </summary>
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly TcpSocketClient mClient = new(new DynamicHeaderReceiveFilter()) { NoDelay = true, MaxPacketSize = 1024 };
    /// <summary>
    /// Asynchronous continuations keep the rest of a test from running inside the client's own
    /// event call.
    /// </summary>
    readonly TaskCompletionSource mConnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource mClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<Exception> mErrors = [];
    readonly List<PackageInfo> mPackages = [];

    public TcpSocketClientTests()
    {
        mListener.Start();
        mClient.Connected += (_, _) => mConnected.TrySetResult();
        mClient.Closed += (_, _) => mClosed.TrySetResult();
        mClient.Error += (_, e) =>
        {
            // Events may arrive on another thread than the test's, so additions are made under a
            // lock.
            lock (mErrors)
            {
                mErrors.Add(e);
            }
        };
        mClient.PackageReceived += (_, p) =>
        {
            lock (mPackages)
            {
                mPackages.Add(p);
            }
        };
    }

    public void Dispose()
    {
        mClient.Dispose();
        mListener.Stop();
    }

    Socket Connect()
    {
        // The task is not awaited; AcceptSocket blocks until the connection arrives, and the
        // Connected event then shows that the client's side is ready too.
        _ = mClient.ConnectAsync(mListener.LocalEndpoint);
        var peer = mListener.AcceptSocket();
        Assert.True(mConnected.Task.Wait(mTimeout));
        return peer;
    }

    [Fact]
    public void Sending_without_a_connection_fails()
    {
        Assert.False(mClient.IsConnected);
        Assert.Throws<InvalidOperationException>(() => mClient.Send([1]));
        Assert.Equal(0, mClient.Available);
        Assert.Equal(0, mClient.ReceiveWindow.Count);
    }

    [Fact]
    public async Task A_partial_packet_waits_in_the_ReceiveWindow()
    {
        using var peer = Connect();
        Assert.True(mClient.IsConnected);
        Assert.True(mClient.NoDelay);
        // The header announces 4 body bytes but 2 follow, so 10 + 2 = 12 bytes stay in the window.
        peer.Send(NetHead.stPacketHead2.MakeBytes(4, 0, [1, 2]));
        var deadline = DateTime.UtcNow + mTimeout;
        // No event reports a partial packet, so the window is polled. After the deadline the loop
        // ends and the comparison below fails.
        while (mClient.ReceiveWindow.Count < 12 && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }
        Assert.Equal("DDCCBBAA0104000000000102", Convert.ToHexString(mClient.ReceiveWindow.AsSpan()));
        Assert.Empty(mPackages);
        mClient.Close();
        await mClosed.Task.WaitAsync(mTimeout);
        Assert.False(mClient.IsConnected);
        Assert.Empty(mErrors);
    }

    [Fact]
    public async Task A_header_over_the_limit_raises_an_error_naming_it_and_closes()
    {
        using var peer = Connect();
        // 1015 + 10 = 1025 bytes, one over MaxPacketSize, announced by the header alone.
        peer.Send(NetHead.stPacketHead2.MakeBytes(1015, 0, null));
        await mClosed.Task.WaitAsync(mTimeout);
        var error = Assert.Single(mErrors);
        Assert.Contains("the limit is 1024 bytes", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_peer_closing_ends_the_connection_without_an_error()
    {
        // Disposing the peer closes its side right after the packet; the client must still deliver
        // that packet before it reports Closed.
        using (var peer = Connect())
        {
            peer.Send(NetHead.stPacketHead2.MakeBytes(1, 0, [9]));
        }
        await mClosed.Task.WaitAsync(mTimeout);
        Assert.Equal([9], Assert.Single(mPackages).Stream!.ToArray());
        Assert.Empty(mErrors);
    }
}
