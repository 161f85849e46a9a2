/*
 * Exercises ClientSession over real loopback sockets: event order, framing, closing, disposal,
 * failed connects, address choice and lobby traffic. A test either calls Connected for a session
 * already joined to the sample server, or pairs NewSession with a SessionProbe and connects by
 * hand, at times to a bare listener whose raw bytes it controls. The probe's records grow while
 * StepUntil runs frames on the test thread, so a test steps until the expected event is there
 * before asserting on it. Each session made through NewSession is disposed of in DisposeAsync.
 */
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
    /// <summary>
    /// Bounds each StepUntil, and also the blocking waits that run without frames: the event wait
    /// and the raw peer's receive.
    /// </summary>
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
        // Sessions go first, while the server is still up; the console capture and host go last. A
        // test may already have disposed of its session, which is fine because a second Dispose is
        // allowed.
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

    void StepUntil(Func<bool> condition, string what) => mHost.StepUntil(condition, what, mTimeout);

    (ClientSession Session, SessionProbe Probe) Connected(IPEndPoint? endPoint = null)
    {
        var session = NewSession();
        // The probe must subscribe before BeginConnect, or the connected event could be missed and
        // the wait below would time out.
        var probe = new SessionProbe(session);
        // The server binds to port 0, so its real port has to be read from EndPoint after Start.
        endPoint ??= mServer.EndPoint;
        session.BeginConnect(endPoint.Address.ToString(), endPoint.Port);
        StepUntil(() => probe.Count("connected") == 1, "the connection");
        Assert.True(session.IsConnected);
        return (session, probe);
    }

    /// <summary>
    /// Builds a body of the echo command followed by the payload. The server returns the whole
    /// body, so Echo(1, 2, 3) comes back as four bytes with ECHO in front.
    /// </summary>
    static InStream Echo(params byte[] payload)
    {
        var stream = new InStream();
        stream.WLB(GameServices.ECHO);
        stream.Write(payload);
        return stream;
    }

    [Fact]
    public void Events_reach_the_main_thread_in_order()
    {
        var (session, probe) = Connected();
        Assert.True(session.Send(Echo(1, 2, 3)));
        StepUntil(() => probe.Packages.Count == 1, "the echo");
        Assert.Equal([GameServices.ECHO, 1, 2, 3], probe.Packages[0]);
        session.Close();
        // IsConnected turns false as soon as Close returns, whereas the closed event needs frames
        // to be stepped before the probe sees it.
        Assert.False(session.IsConnected);
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Equal(["connected", "package", "closed"], probe.Events);
        // Threads is a set, so a single entry equal to this thread shows that all three events ran
        // here.
        Assert.Equal([Environment.CurrentManagedThreadId], probe.Threads);
        Assert.Null(session.RemoteEndPoint);
        Assert.Null(session.LastError);
    }

    [Fact]
    public void A_short_session_delivers_one_packet_and_closes()
    {
        var (session, probe) = Connected();
        // Set before anything is sent. Both echoes are requested, but the session closes itself
        // after delivering the first, so the second never reaches the probe.
        session.IsShort = true;
        session.Send(Echo(1));
        session.Send(Echo(2));
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Equal(["connected", "package", "closed"], probe.Events);
        Assert.Equal([GameServices.ECHO, 1], probe.Packages[0]);
        Assert.True(session.IsManualClosing);
    }

    [Fact]
    public void A_packet_arriving_after_close_is_not_delivered()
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
        // SendRaw takes bytes that already carry their packet head, so the first argument has to
        // equal the body's length, here three bytes.
        session.SendRaw([.. Marlow.Platform.Core.Protocols.NetHead.stPacketHead2.MakeBytes(3, 0, [GameServices.BURST, 4, 9])]);
        // This wait blocks the test thread without stepping a frame, so the posted packet is still
        // undelivered when Close runs on the client's thread. Using StepUntil here could deliver
        // it first and defeat the test.
        Assert.True(first.Wait(mTimeout));
        StepUntil(() => probe.Count("closed") == 1, "closed");
        Assert.Empty(probe.Packages);
        Assert.False(session.Client.IsConnected);
    }

    [Fact]
    public void Send_frames_null_as_an_empty_packet_and_streams_up_to_their_length()
    {
        // A bare listener replaces the game server so that the exact bytes on the wire can be
        // read.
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
        // The position is put back to 0, yet all three bytes are expected below: Send goes by the
        // stream's length, not by its position.
        stream.Position = 0;
        Assert.True(session.Send(stream));
        // Each frame has a ten-byte head in which bytes five to eight hold the body length, low
        // byte first. The null gives length 00000000 and no body; the stream gives 03000000 and
        // then 05 06 07, so 10 + 13 = 23 bytes are expected.
        var expected = Convert.FromHexString("DDCCBBAA010000000000" + "DDCCBBAA010300000000050607");
        var received = new byte[expected.Length];
        peer.ReceiveTimeout = (int)mTimeout.TotalMilliseconds;
        var at = 0;
        // One Receive may return only part of the data, since TCP keeps no packet borders, so the
        // loop gathers bytes until the buffer is full.
        while (at < received.Length)
        {
            at += peer.Receive(received, at, received.Length - at, SocketFlags.None);
        }
        Assert.Equal(expected, received);
    }

    [Fact]
    public void Empty_packets_are_not_delivered()
    {
        var (session, probe) = Connected();
        // The null goes out ahead of the echo request. Had an empty packet been delivered, it
        // would stand in the list beside the echo and Assert.Single would fail.
        session.Send(null);
        session.Send(Echo(4));
        StepUntil(() => probe.Packages.Count == 1, "the echo");
        Assert.Equal([GameServices.ECHO, 4], Assert.Single(probe.Packages));
    }

    [Fact]
    public async Task Connecting_elsewhere_while_connected_raises_and_the_same_address_proceeds()
    {
        await using var other = new GameServer(new IPEndPoint(IPAddress.Loopback, 0));
        other.Start();
        var (session, probe) = Connected();
        // A different port counts as another address and is refused with an exception, leaving the
        // present connection in place.
        Assert.Throws<InvalidOperationException>(() => session.BeginConnect("127.0.0.1", other.EndPoint.Port));
        session.BeginConnect("127.0.0.1", mServer.EndPoint.Port);
        // Connected has already counted one connection, so the repeat makes two. The single closed
        // event belongs to the connection that was replaced.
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
    public async Task Connect_for_iOS_prefers_IPv6_else_takes_the_last_address(string name, string addresses, bool ipv6)
    {
        // The IPv6 server shares the port number of the IPv4 one, so only the address in
        // RemoteEndPoint tells which one was chosen.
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
    public void Connect_for_iOS_reports_a_host_without_addresses()
    {
        var session = NewSession();
        var probe = new SessionProbe(session);
        // An empty result is not an exception, so the session itself has to turn it into an error
        // event, with the host named in LastError.
        session.ResolveHost = _ => [];
        session.BeginConnectForIOS("nowhere.test", 1);
        StepUntil(() => probe.Count("error") == 1, "the error");
        Assert.Contains("nowhere.test", session.LastError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The test leaves ResolveHost alone, so these reach the session's own resolver. The long name
    /// has 256 + 5 = 261 characters.
    /// </summary>
    public static TheoryData<string, string> UnresolvableHosts => new()
    {
        { "the unspecified IPv4 address", "0.0.0.0" },
        { "the unspecified IPv6 address", "::" },
        { "a name over 255 characters", new string('a', 256) + ".test" },
    };

    [Theory]
    [MemberData(nameof(UnresolvableHosts))]
    public void Connect_for_iOS_reports_a_host_the_resolver_refuses(string what, string host)
    {
        var session = NewSession();
        var probe = new SessionProbe(session);
        session.BeginConnectForIOS(host, 1);
        StepUntil(() => probe.Count("error") == 1, what);
        Assert.False(string.IsNullOrEmpty(session.LastError));
        Assert.Equal(0, probe.Count("connected"));
    }

    [Fact]
    public void Connect_for_iOS_reports_a_resolver_that_throws()
    {
        var session = NewSession();
        var probe = new SessionProbe(session);
        // An exception from the resolver surfaces as an error event with its message in LastError,
        // and does not escape to the caller of BeginConnectForIOS.
        session.ResolveHost = _ => throw new InvalidOperationException("resolver broke");
        session.BeginConnectForIOS("game.test", 1);
        StepUntil(() => probe.Count("error") == 1, "the error");
        Assert.Equal("resolver broke", session.LastError);
        // Bad arguments are treated differently from failed lookups: they throw at once. 65536 is
        // one above the highest port number.
        Assert.Throws<ArgumentOutOfRangeException>(() => session.BeginConnectForIOS("game.test", 65536));
        Assert.Throws<ArgumentNullException>(() => session.BeginConnectForIOS(null!, 1));
    }

    [Fact]
    public void Dispose_twice_logs_twice_and_closes_once()
    {
        var (session, probe) = Connected();
        session.Dispose();
        session.Dispose();
        // Both Dispose calls write the release message, but only the first still finds a
        // connection to close, hence two of one and one of the other.
        Assert.Equal(2, mConsole.Messages(LogType.Log).Count(m => m == "[ClientSession]释放会话"));
        Assert.Equal(1, mConsole.Messages(LogType.Log).Count(m => m == "[ClientSession]主动关闭连接"));
        Assert.True(session.IsDisposed);
        // After disposal the send methods answer false, while BeginConnect throws.
        Assert.False(session.Send(null));
        Assert.False(session.SendRaw([1]));
        Assert.Throws<ObjectDisposedException>(() => session.BeginConnect("127.0.0.1", 1));
        // The closed event still arrives after Dispose, once frames are stepped.
        StepUntil(() => probe.Count("closed") == 1, "closed");
    }

    [Fact]
    public void Misuse_and_refused_connections_are_reported_their_own_way()
    {
        var session = NewSession();
        var probe = new SessionProbe(session);
        // Neither this exception nor the false from SendRaw raises an event; the exact event list
        // asserted further down would show it.
        Assert.Throws<FormatException>(() => session.BeginConnect("not an address", 1));
        Assert.False(session.SendRaw([1]));

        // Starting and stopping a listener yields a port that was just free and has nobody
        // listening, so the connection is refused.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        session.BeginConnect("127.0.0.1", port);
        StepUntil(() => probe.Count("closed") == 1, "closed");
        // A refused connection ends in closed as well, after its error, although connected was
        // never raised.
        Assert.Equal(["error", "closed"], probe.Events);
        Assert.False(string.IsNullOrEmpty(session.LastError));
        Assert.Contains(mConsole.Messages(LogType.Log), m => m.StartsWith("[ClientSession]连接错误 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The length field is read low byte first, so 00000001 in the first row means 16,777,216
    /// bytes, which is over the packet limit and raises an error. The second row starts with other
    /// leading bytes and closes the connection without an error event.
    /// </summary>
    [Theory]
    [InlineData("DDCCBBAA01" + "00000001" + "00", true)]
    [InlineData("AABBCCDD01" + "00000000" + "00", false)]
    public void A_broken_or_oversized_stream_closes_the_connection(string header, bool error)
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
        // Checked only after closed, because the error is recorded before it; checking earlier
        // could miss it.
        Assert.Equal(error, probe.Count("error") == 1);
        if (error)
        {
            Assert.Contains($"{TcpSocketClient.DEFAULT_MAX_PACKET_SIZE} bytes", session.LastError, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Debug_info_shows_the_socket_and_the_buffered_bytes()
    {
        var session = NewSession();
        Assert.Equal("Socket:Available=0 LastError= Len=0 Buffer=", session.CollectDebugInfo());
        var (connected, _) = Connected();
        Assert.StartsWith("Socket:Available=", connected.CollectDebugInfo(), StringComparison.Ordinal);
        // Len is already 65536 though no packet has been exchanged, so it does not count received
        // bytes.
        Assert.Contains(" Len=65536 Buffer=", connected.CollectDebugInfo(), StringComparison.Ordinal);
    }

    [Fact]
    public void Two_sessions_meet_in_the_lobby()
    {
        var (alice, aliceProbe) = Connected();
        var (bob, bobProbe) = Connected();
        alice.SendRaw(Frame(new LobbyMessage(LobbyCommand.Join, Name: "阿丽").ToBody()));
        StepUntil(() => aliceProbe.Packages.Count == 1, "alice joined");
        bob.SendRaw(Frame(new LobbyMessage(LobbyCommand.Join, Name: "老王").ToBody()));
        StepUntil(() => bobProbe.Packages.Count == 1, "bob joined");
        // 阿丽 joined first but is listed second, so the member list is not in join order.
        Assert.Equal(["老王", "阿丽"], LobbyMessage.Parse(bobProbe.Packages[0]).Members!);
        bob.SendRaw(Frame(new LobbyMessage(LobbyCommand.Chat, Text: "将军").ToBody()));
        // Her first package answered her own join. The second has to be the chat line, so Bob's
        // join must not have sent her a package.
        StepUntil(() => aliceProbe.Packages.Count == 2, "the chat line");
        var line = LobbyMessage.Parse(aliceProbe.Packages[1]);
        // Bob's chat message carried no name; the server fills in the one he joined with.
        Assert.Equal(("老王", "将军"), (line.Name, line.Text));
    }

    /// <summary>
    /// Puts the packet head in front of a body for SendRaw, with the length taken from the body so
    /// that the two can't disagree.
    /// </summary>
    static byte[] Frame(byte[] body) => Marlow.Platform.Core.Protocols.NetHead.stPacketHead2.MakeBytes((uint)body.Length, 0, body);
}
