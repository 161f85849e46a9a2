/*
 * Turns the socket client's events into blocking calls, so that a test can send and then wait for
 * the answer in straight-line code. The constructor returns only once connected; after that the
 * events fill a packet queue, an error queue and a closed signal, which the test reads from its
 * own thread. Waits fail or give up after ten seconds unless the caller sets a limit.
 */
using System.Collections.Concurrent;
using System.Net;
using Marlow.Platform.Core.Protocols;
using Marlow.Platform.Core.Transport;

namespace Quill.DevServer.Tests.GameServer;

/// <summary>The platform TCP client on a dynamic filter, with its events collected for a test.</summary>
internal sealed class RawClient : IDisposable
{
    static readonly TimeSpan mTimeout = TimeSpan.FromSeconds(10);

    readonly BlockingCollection<PackageInfo> mPackages = [];
    readonly TaskCompletionSource mConnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource mClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RawClient(IPEndPoint endPoint)
    {
        Client = new TcpSocketClient(new DynamicHeaderReceiveFilter()) { NoDelay = true };
        Client.Connected += (_, _) => mConnected.TrySetResult();
        Client.PackageReceived += (_, package) => mPackages.Add(package);
        Client.Error += (_, e) => Errors.Enqueue(e);
        Client.Closed += (_, _) => mClosed.TrySetResult();
        // The handlers are attached before connecting so that no event is missed. The task is
        // dropped because the Connected event reports success.
        _ = Client.ConnectAsync(endPoint);
        Assert.True(mConnected.Task.Wait(mTimeout), "no connection");
    }

    public TcpSocketClient Client { get; }

    public ConcurrentQueue<Exception> Errors { get; } = new();

    public void Send(byte[] body) => Client.Send(NetHead.stPacketHead2.MakeBytes((uint)body.Length, 0, body));

    public PackageInfo Receive()
    {
        Assert.True(mPackages.TryTake(out var package, mTimeout), "no packet");
        return package!;
    }

    /// <summary>
    /// A packet without a stream counts as an empty body.
    /// </summary>
    public byte[] ReceiveBody() => Receive().Stream?.ToArray() ?? [];

    public bool WaitClosed() => WaitClosed(mTimeout);

    /// <summary>
    /// Only waits and does not start a close; returns false when the time runs out.
    /// </summary>
    public bool WaitClosed(TimeSpan timeout) => mClosed.Task.Wait(timeout);

    public void Dispose() => Client.Dispose();
}
