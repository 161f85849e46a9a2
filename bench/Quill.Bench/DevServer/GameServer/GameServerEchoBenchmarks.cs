/*
 * Times the same blocking request and reply against three servers. Setup starts the servers and
 * connects one client to each, and the benchmark methods differ only in the socket they pass to
 * Echo. They share one prebuilt packet and one reply buffer, which works because echoes run
 * strictly one after another. Cleanup closes the clients before it stops the servers.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Marlow.Platform.Core.Protocols;
using Quill.DevServer.GameServer;

namespace Quill.Bench.Net;

/// <summary>
/// 1 MiB echoes, one at a time over loopback, from the same blocking client: the sample game
/// server against a plain C# echo loop (baseline) and a python3 asyncio echo server, all with
/// the short-header framing.
/// </summary>
[Requires(Requirement.Python3)]
public class GameServerEchoBenchmarks
{
    const int BODY_SIZE = 1024 * 1024;
    /// <summary>
    /// Echoes in one benchmark call; OperationsPerInvoke divides by it, so results read as time per
    /// single echo.
    /// </summary>
    const int ECHOES = 16;

    readonly byte[] mPacket = Packet();
    /// <summary>
    /// Exactly header plus body, because Echo knows a reply is complete only by filling this
    /// buffer.
    /// </summary>
    readonly byte[] mReply = new byte[NetHead.PACKETHEAD2LENGTH + BODY_SIZE];
    PlainEchoServer mPlain = null!;
    AsyncioEchoServer mAsyncio = null!;
    GameServer mGame = null!;
    Socket mPlainClient = null!;
    Socket mAsyncioClient = null!;
    Socket mGameClient = null!;

    [GlobalSetup]
    public void Setup()
    {
        mPlain = new PlainEchoServer();
        mAsyncio = new AsyncioEchoServer();
        mGame = new GameServer(new IPEndPoint(IPAddress.Loopback, 0));
        mGame.Start();
        mPlainClient = Connect(mPlain.EndPoint);
        mAsyncioClient = Connect(mAsyncio.EndPoint);
        mGameClient = Connect(mGame.EndPoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mPlainClient.Dispose();
        mAsyncioClient.Dispose();
        mGameClient.Dispose();
        mPlain.Dispose();
        mAsyncio.Dispose();
        mGame.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ECHOES)]
    public int PlainSocketEcho() => Echo(mPlainClient);

    [Benchmark(OperationsPerInvoke = ECHOES)]
    public int AsyncioEcho() => Echo(mAsyncioClient);

    [Benchmark(OperationsPerInvoke = ECHOES)]
    public int GameServerEcho() => Echo(mGameClient);

    static Socket Connect(IPEndPoint endPoint)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(endPoint);
        return socket;
    }

    static byte[] Packet()
    {
        var body = new byte[BODY_SIZE];
        new Random(1).NextBytes(body);
        // Set after the random fill, which would overwrite it; the plain and asyncio servers echo
        // it like any other byte.
        body[0] = GameServices.ECHO;
        return NetHead.stPacketHead2.MakeBytes(BODY_SIZE, 0, body);
    }

    int Echo(Socket client)
    {
        var check = 0;
        for (var i = 0; i < ECHOES; i++)
        {
            // The plain and asyncio servers read the whole body before answering, so sending
            // everything before the first receive cannot leave both sides stuck writing.
            client.Send(mPacket);
            var read = 0;
            while (read < mReply.Length)
            {
                // TCP may deliver the reply in pieces, so each receive continues at the current
                // offset and asks only for what is still missing.
                var count = client.Receive(mReply, read, mReply.Length - read, SocketFlags.None);
                if (count == 0)
                {
                    throw new InvalidOperationException("The echo server closed the connection.");
                }
                read += count;
            }
            check += mReply[^1];
        }
        return check;
    }
}
