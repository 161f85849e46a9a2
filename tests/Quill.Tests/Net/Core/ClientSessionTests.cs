using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using InOutStream;
using Marlow.Platform.Core;
using Marlow.Platform.Core.Transport;
using Quill.DevServer.GameServer;
using Quill.Tests.Support;

namespace Quill.Tests.Net;

/// <summary>Sessions over loopback against the sample game server, frames stepped on the test thread.</summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class ClientSessionTests : IAsyncLifetime
{
    static readonly TimeSpan mTimeout = TimeSpan.FromSeconds(10);

    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();
    readonly GameServer mServer = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly List<ClientSession> mSessions = [];

    public Task InitializeAsync()
    {
        MainThreadFiber.Initialize();
        mServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var session in mSessions)
        {
            session.Dispose();
        }
        await mServer.DisposeAsync();
        mConsole.Dispose();
        mHost.Dispose();
    }

    ClientSession NewSession()
    {
        var session = new ClientSession();
        mSessions.Add(session);
        return session;
    }

    void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < mTimeout, "timed out waiting for " + what);
            mHost.Step();
            Thread.Yield();
        }
    }

    (ClientSession Session, SessionProbe Probe) Connected(IPEndPoint? endPoint = null)
    {
        var session = NewSession();
        var probe = new SessionProbe(session);
        endPoint ??= mServer.EndPoint;
        session.BeginConnect(endPoint.Address.ToString(), endPoint.Port);
        StepUntil(() => probe.Count("connected") == 1, "the connection");
        Assert.True(session.IsConnected);
        return (session, probe);
    }

    static InStream Echo(params byte[] payload)
    {
        var stream = new InStream();
        stream.WLB(GameServices.ECHO);
        stream.Write(payload);
        return stream;
    }

    [Fact]
    public void EventsReachTheMainThreadInOrder()
    {
        var (session, probe) = Connected();
        Assert.True(session.Send(Echo(1, 2, 3)));
        StepUntil(() => probe.Packages.Count == 1, "the echo");
        Assert.Equal([GameServices.ECHO, 1, 2, 3], probe.Packages[0]);
        session.Close();
        Assert.False(session.IsConnected);
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Equal(["connected", "package", "closed"], probe.Events);
        Assert.Equal([Environment.CurrentManagedThreadId], probe.Threads);
        Assert.Null(session.RemoteEndPoint);
        Assert.Null(session.LastError);
    }

    [Fact]
    public void AShortSessionDeliversOnePacketAndCloses()
    {
        var (session, probe) = Connected();
        session.IsShort = true;
        session.Send(Echo(1));
        session.Send(Echo(2));
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Equal(["connected", "package", "closed"], probe.Events);
        Assert.Equal([GameServices.ECHO, 1], probe.Packages[0]);
        Assert.True(session.IsManualClosing);
    }

    [Fact]
    public void APacketArrivingAfterCloseIsNotDelivered()
    {
        var (session, probe) = Connected();
        var first = new ManualResetEventSlim();
        session.Client.PackageReceived += (_, _) =>
        {
            // On the client's thread, after the session has posted the packet: the script closes
            // before the next frame, and the rest of the burst arrives after the close.
            session.Close();
            first.Set();
        };
        session.SendRaw([.. Marlow.Platform.Core.Protocols.NetHead.stPacketHead2.MakeBytes(3, 0, [GameServices.BURST, 4, 9])]);
        Assert.True(first.Wait(mTimeout));
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Empty(probe.Packages);
        Assert.False(session.Client.IsConnected);
    }

    [Fact]
    public void SendFramesNullAsAnEmptyPacketAndStreamsUpToTheirLength()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endPoint = (IPEndPoint)listener.LocalEndpoint;
        var session = NewSession();
        var probe = new SessionProbe(session);
        session.BeginConnect("127.0.0.1", endPoint.Port);
        using var peer = listener.AcceptSocket();
        StepUntil(() => probe.Count("connected") == 1, "the connection");

        Assert.True(session.Send(null));
        var stream = new MemoryStream();
        stream.Write([5, 6, 7]);
        stream.Position = 0;
        Assert.True(session.Send(stream));
        var expected = Convert.FromHexString("DDCCBBAA010000000000" + "DDCCBBAA010300000000050607");
        var received = new byte[expected.Length];
        peer.ReceiveTimeout = (int)mTimeout.TotalMilliseconds;
        var at = 0;
        while (at < received.Length)
        {
            at += peer.Receive(received, at, received.Length - at, SocketFlags.None);
        }
        Assert.Equal(expected, received);
    }

    [Fact]
    public void EmptyPacketsAreNotDelivered()
    {
        var (session, probe) = Connected();
        session.Send(null);
        session.Send(Echo(4));
        StepUntil(() => probe.Packages.Count == 1, "the echo");
        Assert.Equal([GameServices.ECHO, 4], Assert.Single(probe.Packages));
    }

    [Fact]
    public async Task ConnectingElsewhereWhileConnectedRaisesAndTheSameAddressProceeds()
    {
        await using var other = new GameServer(new IPEndPoint(IPAddress.Loopback, 0));
        other.Start();
        var (session, probe) = Connected();
        Assert.Throws<InvalidOperationException>(() => session.BeginConnect("127.0.0.1", other.EndPoint.Port));
        session.BeginConnect("127.0.0.1", mServer.EndPoint.Port);
        StepUntil(() => probe.Count("connected") == 2 && probe.Count("closed") == 1, "the second connection");
        session.Send(Echo(5));
        StepUntil(() => probe.Packages.Count == 1, "the echo");
    }

    public static TheoryData<string, string, bool> Resolutions => new()
    {
        { "IPv4 then IPv6", "127.0.0.1 ::1", true },
        { "two IPv4", "127.0.0.2 127.0.0.1", false },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public async Task ConnectForIOSPrefersIPv6ElseTakesTheLastAddress(string name, string addresses, bool ipv6)
    {
        await using var v6 = new GameServer(new IPEndPoint(IPAddress.IPv6Loopback, mServer.EndPoint.Port));
        v6.Start();
        var session = NewSession();
        var probe = new SessionProbe(session);
        session.ResolveHost = host => host == "game.test" ? [.. addresses.Split(' ').Select(IPAddress.Parse)] : [];
        session.BeginConnectForIOS("game.test", mServer.EndPoint.Port);
        StepUntil(() => probe.Count("connected") == 1, name);
        var expected = ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        Assert.Equal(new IPEndPoint(expected, mServer.EndPoint.Port), session.RemoteEndPoint);
        session.Send(Echo(1));
        StepUntil(() => probe.Packages.Count == 1, "the echo");
    }

    [Fact]
    public void ConnectForIOSReportsAHostWithoutAddresses()
    {
        var session = NewSession();
        var probe = new SessionProbe(session);
        session.ResolveHost = _ => [];
        session.BeginConnectForIOS("nowhere.test", 1);
        StepUntil(() => probe.Count("error") == 1, "the error");
        Assert.Contains("nowhere.test", session.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void DisposeTwiceLogsTwiceAndClosesOnce()
    {
        var (session, probe) = Connected();
        session.Dispose();
        session.Dispose();
        Assert.Equal(2, mConsole.Messages(LogType.Log).Count(m => m == "[ClientSession]释放会话"));
        Assert.Equal(1, mConsole.Messages(LogType.Log).Count(m => m == "[ClientSession]主动关闭连接"));
        Assert.True(session.IsDisposed);
        Assert.False(session.Send(null));
        Assert.False(session.SendRaw([1]));
        Assert.Throws<ObjectDisposedException>(() => session.BeginConnect("127.0.0.1", 1));
        StepUntil(() => probe.Count("closed") == 1, "closed");
    }

    [Fact]
    public void MisuseAndRefusedConnectionsAreReportedTheirOwnWay()
    {
        var session = NewSession();
        var probe = new SessionProbe(session);
        Assert.Throws<FormatException>(() => session.BeginConnect("not an address", 1));
        Assert.False(session.SendRaw([1]));

        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        session.BeginConnect("127.0.0.1", port);
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Equal(["error", "closed"], probe.Events);
        Assert.False(string.IsNullOrEmpty(session.LastError));
        Assert.Contains(mConsole.Messages(LogType.Log), m => m.StartsWith("[ClientSession]连接错误 ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("DDCCBBAA01" + "00000001" + "00", true)]
    [InlineData("AABBCCDD01" + "00000000" + "00", false)]
    public void ABrokenOrOversizedStreamClosesTheConnection(string header, bool error)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var session = NewSession();
        var probe = new SessionProbe(session);
        session.BeginConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptSocket();
        StepUntil(() => probe.Count("connected") == 1, "the connection");
        peer.Send(Convert.FromHexString(header));
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Equal(error, probe.Count("error") == 1);
        if (error)
        {
            Assert.Contains($"{TcpSocketClient.DEFAULT_MAX_PACKET_SIZE} bytes", session.LastError, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void DebugInfoShowsTheSocketAndTheBufferedBytes()
    {
        var session = NewSession();
        Assert.Equal("Socket:Available=0 LastError= Len=0 Buffer=", session.CollectDebugInfo());
        var (connected, _) = Connected();
        Assert.StartsWith("Socket:Available=", connected.CollectDebugInfo(), StringComparison.Ordinal);
        Assert.Contains(" Len=65536 Buffer=", connected.CollectDebugInfo(), StringComparison.Ordinal);
    }

    [Fact]
    public void TwoSessionsMeetInTheLobby()
    {
        var (alice, aliceProbe) = Connected();
        var (bob, bobProbe) = Connected();
        alice.SendRaw(Frame(new LobbyMessage(LobbyCommand.Join, Name: "阿丽").ToBody()));
        StepUntil(() => aliceProbe.Packages.Count == 1, "alice joined");
        bob.SendRaw(Frame(new LobbyMessage(LobbyCommand.Join, Name: "老王").ToBody()));
        StepUntil(() => bobProbe.Packages.Count == 1, "bob joined");
        Assert.Equal(["老王", "阿丽"], LobbyMessage.Parse(bobProbe.Packages[0]).Members!);
        bob.SendRaw(Frame(new LobbyMessage(LobbyCommand.Chat, Text: "将军").ToBody()));
        StepUntil(() => aliceProbe.Packages.Count == 2, "the chat line");
        var line = LobbyMessage.Parse(aliceProbe.Packages[1]);
        Assert.Equal(("老王", "将军"), (line.Name, line.Text));
    }

    static byte[] Frame(byte[] body) => Marlow.Platform.Core.Protocols.NetHead.stPacketHead2.MakeBytes((uint)body.Length, 0, body);
}
