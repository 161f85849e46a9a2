/*
 * Runs a real game server on a loopback port and checks that a misbehaving client loses only its
 * own connection. The tests start a server, bring clients into a bad state (a malformed body, an
 * unread socket, a half-sent packet), then watch the server's connection count or the client's
 * closed signal, and most go on to prove with an echo or a lobby request that others are still
 * served. Time-out tests pass a fake clock that moves only when advanced, while real time merely
 * bounds the waiting. Each test disposes its own server within that bound, so a hanging shutdown
 * fails it too.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Quill.DevServer.GameServer;

namespace Quill.DevServer.Tests.GameServer;

/// <summary>What broken, slow and hostile clients may not do to the server or to the other clients.</summary>
public sealed class GameServerAbuseTests
{
    static readonly TimeSpan mPatience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers take the real address from
    /// server.EndPoint afterwards. The queue limit defaults to 1 MiB; tests that need a stalled or
    /// dropped client pass 16 or 64 KiB to get there with less data.
    /// </summary>
    static DevServer.GameServer.GameServer Start(FakeTimeProvider? time = null, long sendQueueLimit = 1024 * 1024)
    {
        var server = new DevServer.GameServer.GameServer(new IPEndPoint(IPAddress.Loopback, 0))
        {
            TimeProvider = time ?? (TimeProvider)TimeProvider.System,
            SendQueueLimit = sendQueueLimit,
        };
        server.Start();
        return server;
    }

    /// <summary>
    /// Polls because the server changes its state on other threads. The condition is tested before
    /// the clock, so one that already holds passes at once; otherwise the assertion fails with the
    /// given text after ten seconds.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < mPatience, what);
            Thread.Sleep(5);
        }
    }

    // Advances fake time until the condition holds: the server may arm its timer a little after the test acts.
    static void AdvanceUntil(FakeTimeProvider time, TimeSpan step, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < mPatience, what);
            // A timer armed after one advance counts from the already advanced time and gains
            // nothing from that step; the next step of a full time-out makes it due.
            time.Advance(step);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Each body starts with the service byte, so it reaches the lobby and fails in parsing what
    /// follows. In the second row, for example, the name claims 9 bytes and only one is there. The
    /// text only labels the case.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenLobbyBodies => new()
    {
        { "a tag without its length", [GameServices.LOBBY, 1] },
        { "a name longer than the body", [GameServices.LOBBY, 3, 9, 0x41] },
        { "a member list that ends inside its count", [GameServices.LOBBY, 5, 4, 0xFF, 0x10] },
        { "a command field of length zero at the end", [GameServices.LOBBY, 1, 0] },
        { "an unknown field of negative length", [GameServices.LOBBY, 9, 0xFF, 0xFF, 0xFF, 0xF8, 0xFF, 0xFF, 0xFF] },
        { "an unknown field past the end", [GameServices.LOBBY, 9, 200, 1] },
    };

    [Theory]
    [MemberData(nameof(BrokenLobbyBodies))]
    public async Task A_lobby_body_that_does_not_parse_closes_and_releases_its_connection(string _, byte[] body)
    {
        var server = Start();
        using (var broken = new RawClient(server.EndPoint))
        {
            broken.Send(body);
            // Checked before the client is disposed, so the close must come from the server's
            // side.
            Assert.True(broken.WaitClosed(), "the connection stays open");
        }
        // The client can see the close before the server has let go of the connection, hence the
        // polling.
        WaitFor(() => server.OpenConnections == 0, "the connection is still held");

        using (var next = new RawClient(server.EndPoint))
        {
            next.Send([GameServices.ECHO, 5]);
            Assert.Equal([GameServices.ECHO, 5], next.ReceiveBody());
        }
        await server.DisposeAsync().AsTask().WaitAsync(mPatience);
    }

    [Fact]
    public async Task Clients_that_send_and_never_read_do_not_delay_anybody_else()
    {
        var server = Start();
        var flooders = Enumerable.Range(0, 32).Select(_ => new Flooder(server.EndPoint)).ToList();
        flooders.ForEach(flooder => flooder.Start());
        // All 32 must have stalled before the clock starts, so that the echo below is measured
        // while every one of them is held back.
        Assert.All(flooders, flooder => Assert.True(flooder.WaitStalled(mPatience), "a flooder was never stopped"));

        var clock = Stopwatch.StartNew();
        using (var client = new RawClient(server.EndPoint))
        {
            client.Send([GameServices.ECHO, 1, 2, 3]);
            Assert.Equal([GameServices.ECHO, 1, 2, 3], client.ReceiveBody());
        }
        // RawClient itself waits up to ten seconds for a packet, so without this tighter limit a
        // badly delayed echo would still pass.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"a new client's echo took {clock.Elapsed}");

        flooders.ForEach(flooder => flooder.Dispose());
        await server.DisposeAsync().AsTask().WaitAsync(mPatience);
    }

    [Fact]
    public async Task A_client_whose_send_queue_stays_full_is_dropped()
    {
        var time = new FakeTimeProvider();
        var server = Start(time, sendQueueLimit: 64 * 1024);
        using var flooder = new Flooder(server.EndPoint);
        using var reader = new RawClient(server.EndPoint);
        flooder.Start();
        Assert.True(flooder.WaitStalled(mPatience));

        // At half the stall time-out nobody may be dropped yet: the count of 2 is the flooder and
        // the reader.
        time.Advance(server.SendStallTimeout / 2);
        reader.Send([GameServices.ECHO, 7]);
        Assert.Equal([GameServices.ECHO, 7], reader.ReceiveBody());
        Assert.Equal(2, server.OpenConnections);

        // A count of 1 does not say who left; the reader's next echo shows that it was the
        // flooder.
        AdvanceUntil(time, server.SendStallTimeout, () => server.OpenConnections == 1, "the stalled client is still connected");
        reader.Send([GameServices.ECHO, 8]);
        Assert.Equal([GameServices.ECHO, 8], reader.ReceiveBody());
        await server.DisposeAsync().AsTask().WaitAsync(mPatience);
    }

    [Fact]
    public async Task A_lobby_member_that_never_reads_does_not_hold_up_the_chat()
    {
        var server = Start(sendQueueLimit: 16 * 1024);
        using var alice = new RawClient(server.EndPoint);
        using var bob = new RawClient(server.EndPoint);
        using var mallory = new Flooder(server.EndPoint);
        alice.Send(new LobbyMessage(LobbyCommand.Join, Name: "阿丽").ToBody());
        // Replies are taken off at once, because ReceiveBody returns packets in arrival order and
        // a leftover would be mistaken for the answer to a later request.
        alice.ReceiveBody();
        bob.Send(new LobbyMessage(LobbyCommand.Join, Name: "老王").ToBody());
        bob.ReceiveBody();
        mallory.Socket.Send(Framed(new LobbyMessage(LobbyCommand.Join, Name: "mallory").ToBody()));
        // Nobody reads mallory's join reply, so alice asks for the member list until it holds
        // three names.
        WaitFor(() =>
        {
            alice.Send(new LobbyMessage(LobbyCommand.List).ToBody());
            return LobbyMessage.Parse(alice.ReceiveBody()).Members!.Count == 3;
        }, "mallory never joined");

        var text = new string('棋', 1000);
        var lines = 0;
        // Many lines are needed, since the system's socket buffers take in data before the
        // server's own queue fills. The loop ends once the server has dropped one connection.
        while (server.OpenConnections == 3)
        {
            Assert.True(lines < 20_000, "the member that never reads was never dropped");
            alice.Send(new LobbyMessage(LobbyCommand.Chat, Text: text + lines).ToBody());
            // The appended number makes each line unique, so a lost, repeated or reordered line
            // fails for either reader.
            Assert.Equal(text + lines, LobbyMessage.Parse(alice.ReceiveBody()).Text);
            Assert.Equal(text + lines, LobbyMessage.Parse(bob.ReceiveBody()).Text);
            lines++;
        }
        alice.Send(new LobbyMessage(LobbyCommand.List).ToBody());
        // The list is not in joining order: 阿丽 joined first but comes second, as 老 (U+8001) sorts
        // before 阿 (U+963F).
        Assert.Equal(["老王", "阿丽"], LobbyMessage.Parse(alice.ReceiveBody()).Members!);
        await server.DisposeAsync().AsTask().WaitAsync(mPatience);
    }

    [Fact]
    public async Task A_packet_left_unfinished_past_the_idle_time_out_closes_the_connection()
    {
        var time = new FakeTimeProvider();
        var server = Start(time);
        var packet = Framed([GameServices.ECHO, 4]);

        using var slow = new RawClient(server.EndPoint);
        slow.Client.Send(packet[..5]);
        // One second short of the limit, the rest of the packet still completes it and gets its
        // answer.
        time.Advance(server.IdleTimeout - TimeSpan.FromSeconds(1));
        slow.Client.Send(packet[5..]);
        Assert.Equal([GameServices.ECHO, 4], slow.ReceiveBody());

        // With no packet begun, even ten idle time-outs leave the connection open; the limit
        // applies to an unfinished packet only.
        time.Advance(server.IdleTimeout * 10);
        slow.Send([GameServices.ECHO, 5]);
        Assert.Equal([GameServices.ECHO, 5], slow.ReceiveBody());

        using var stuck = new RawClient(server.EndPoint);
        stuck.Client.Send(packet[..5]);
        // The 20 ms wait inside the condition gives the close time to reach the client between two
        // advances.
        AdvanceUntil(time, server.IdleTimeout, () => stuck.WaitClosed(TimeSpan.FromMilliseconds(20)), "the half-sent header keeps its connection open");
        Assert.Empty(stuck.Errors);
        // This client went through the same advances with nothing half-sent and must still be
        // served.
        slow.Send([GameServices.ECHO, 6]);
        Assert.Equal([GameServices.ECHO, 6], slow.ReceiveBody());
        await server.DisposeAsync().AsTask().WaitAsync(mPatience);
    }

    [Fact]
    public async Task Shutdown_ends_every_connection_whatever_it_is_doing()
    {
        var server = Start(sendQueueLimit: 64 * 1024);
        using var flooder = new Flooder(server.EndPoint);
        flooder.Start();
        Assert.True(flooder.WaitStalled(mPatience));
        using var half = new RawClient(server.EndPoint);
        half.Client.Send(Framed([GameServices.ECHO])[..3]);
        using var member = new RawClient(server.EndPoint);
        member.Send(new LobbyMessage(LobbyCommand.Join, Name: "x").ToBody());
        member.ReceiveBody();

        // None of the three clients hangs up first: one is stalled, one is inside a header and one
        // sits in the lobby, so disposal has to end them itself.
        await server.DisposeAsync().AsTask().WaitAsync(mPatience);
        Assert.Equal(0, server.OpenConnections);
        Assert.True(half.WaitClosed() && member.WaitClosed());
    }

    /// <summary>
    /// Builds the same bytes that RawClient.Send puts on the wire, but returns them so that a test
    /// can cut a packet at any point.
    /// </summary>
    static byte[] Framed(byte[] body) => Marlow.Platform.Core.Protocols.NetHead.stPacketHead2.MakeBytes((uint)body.Length, 0, body);
}
