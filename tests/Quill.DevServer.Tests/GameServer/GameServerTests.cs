/*
 * Checks the normal behaviour of the game server over real loopback connections, with RawClient
 * framing the requests and queueing the replies. xUnit creates a new instance of the class for
 * each test, calls InitializeAsync before it and DisposeAsync after it, so every test has its own
 * server and no lobby member carries over. The first byte of a body selects the service; the
 * remaining bytes are that service's input.
 */
using System.Net;
using Marlow.Platform.Core.Protocols;
using Quill.DevServer.GameServer;

namespace Quill.DevServer.Tests.GameServer;

public sealed class GameServerTests : IAsyncLifetime
{
    readonly DevServer.GameServer.GameServer mServer = new(new IPEndPoint(IPAddress.Loopback, 0));

    public Task InitializeAsync()
    {
        mServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(100_000)]
    public void Echo_returns_the_body_under_a_short_header(int size)
    {
        using var client = new RawClient(mServer.EndPoint);
        var body = new byte[size];
        // Seeding with the size gives the same bytes on every run. The service byte is written
        // afterwards, since the random fill would overwrite it; at size 1 it is the whole body.
        new Random(size).NextBytes(body);
        body[0] = GameServices.ECHO;
        client.Send(body);
        Assert.Equal(body, client.ReceiveBody());
    }

    [Fact]
    public void Long_headers_are_accepted_and_empty_bodies_come_back_empty()
    {
        using var client = new RawClient(mServer.EndPoint);
        var head = new NetHead.stPacketHead();
        head.Init();
        // The length counts the body alone: the three bytes ECHO, 8 and 9.
        head._len = 3;
        // Both packets leave in one send, so the server has to split them by their lengths. The
        // second has no body and therefore no service byte, yet it must be answered.
        client.Client.Send([.. head.ToBytes(), GameServices.ECHO, 8, 9, .. NetHead.stPacketHead2.MakeBytes(0, 0, null)]);
        Assert.Equal([GameServices.ECHO, 8, 9], client.ReceiveBody());
        Assert.Same(PackageInfo.Empty, client.Receive());
    }

    [Fact]
    public void Burst_sends_several_packets_at_once()
    {
        using var client = new RawClient(mServer.EndPoint);
        // Asks for 3 packets carrying 7; they come back as echo bodies, not as burst bodies.
        client.Send([GameServices.BURST, 3, 7]);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal([GameServices.ECHO, 7], client.ReceiveBody());
        }
    }

    [Fact]
    public void Lobby_joins_lists_and_chats()
    {
        using var alice = new RawClient(mServer.EndPoint);
        using var bob = new RawClient(mServer.EndPoint);
        alice.Send(new LobbyMessage(LobbyCommand.Join, Name: "阿丽").ToBody());
        Assert.Equal(["阿丽"], LobbyMessage.Parse(alice.ReceiveBody()).Members!);
        bob.Send(new LobbyMessage(LobbyCommand.Join, Name: "阿丽").ToBody());
        Assert.Equal(LobbyResult.NameTaken, LobbyMessage.Parse(bob.ReceiveBody()).Result);
        // The refused join must leave bob outside the lobby, which the NotJoined answer confirms.
        bob.Send(new LobbyMessage(LobbyCommand.Chat, Text: "早").ToBody());
        Assert.Equal(LobbyResult.NotJoined, LobbyMessage.Parse(bob.ReceiveBody()).Result);
        bob.Send(new LobbyMessage(LobbyCommand.Join, Name: "Bob").ToBody());
        Assert.Equal(["Bob", "阿丽"], LobbyMessage.Parse(bob.ReceiveBody()).Members!);

        alice.Send(new LobbyMessage(LobbyCommand.Chat, Text: "大家好").ToBody());
        // The speaker receives its own line as well, so both clients are read.
        foreach (var member in new[] { alice, bob })
        {
            var line = LobbyMessage.Parse(member.ReceiveBody());
            Assert.Equal((LobbyCommand.Chat, "阿丽", "大家好"), (line.Command, line.Name, line.Text));
        }

        bob.Dispose();
        Assert.True(bob.WaitClosed());
        alice.Send(new LobbyMessage(LobbyCommand.List).ToBody());
        var members = LobbyMessage.Parse(alice.ReceiveBody()).Members!;
        // The server may handle alice's request before it notices that bob has gone, so both lists
        // are valid.
        Assert.True(members.SequenceEqual(["阿丽"]) || members.SequenceEqual(["Bob", "阿丽"]));
        alice.Send(new LobbyMessage(LobbyCommand.Leave).ToBody());
        Assert.Empty(LobbyMessage.Parse(alice.ReceiveBody()).Members!);
    }

    [Fact]
    public void A_broken_stream_ends_the_connection()
    {
        using var client = new RawClient(mServer.EndPoint);
        // Bytes that the server does not take for a packet header must end in a plain close,
        // without an Error event on the client.
        client.Client.Send([0xAA, 0xBB, 0xCC, 0xDD, 1, 0, 0, 0, 0, 0]);
        Assert.True(client.WaitClosed());
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void Dropped_clients_see_their_connection_close()
    {
        using var client = new RawClient(mServer.EndPoint);
        client.Send([GameServices.ECHO]);
        // Waiting for the echo proves that the server already holds this connection; otherwise
        // DropClients might run before it was accepted.
        client.Receive();
        mServer.DropClients();
        Assert.True(client.WaitClosed());
        Assert.False(client.Client.IsConnected);
    }
}
