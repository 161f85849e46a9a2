/*
 * Drives several client sessions at once against a loopback game server and checks that each
 * packet comes back whole, in order and on the test thread. Each session's state sits in a Lane:
 * the per-frame callback sends bodies and queues their lengths, and the receive handler takes
 * those lengths off again to judge the echoes. InitializeAsync has to run first, since it sets up
 * the main-thread fiber and starts the server the sessions connect to. The sandbox then steps
 * frames until each lane is either complete or faulted.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Net;
using InOutStream;
using Marlow.Platform.Core;
using Quill.DevServer.GameServer;
using Quill.Tests.Support;

namespace Quill.Tests.Net;

/// <summary>Eight sessions pushing 50,000 echo packets each through the sample server.</summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class ClientSessionLoadTests : IAsyncLifetime
{
    const int SESSIONS = 8;
    const int PACKETS = 50_000;
    const int MAX_BODY = 4096;
    /// <summary>
    /// A lane sends again only when fewer than this many packets await their echo, which bounds the
    /// body bytes in flight to 128 * 4096 = 524,288 per lane.
    /// </summary>
    const int WINDOW = 128;
    static readonly TimeSpan mTimeout = TimeSpan.FromMinutes(2);

    readonly HostSandbox mHost = new();
    readonly GameServer mServer = new(new IPEndPoint(IPAddress.Loopback, 0));

    sealed class Lane
    {
        public required ClientSession Session { get; init; }

        public required Random Random { get; init; }

        /// <summary>
        /// Body lengths sent but not yet echoed, oldest first. Matching by queue order works only
        /// while echoes return in send order, which is what the test demands.
        /// </summary>
        public Queue<int> InFlight { get; } = new();

        public int Sent { get; set; }

        public int Received { get; set; }

        /// <summary>
        /// A count and not a flag: sending requires exactly 1, so a second connected event would
        /// stop the lane and let the test time out.
        /// </summary>
        public int Connected { get; set; }

        public string? Fault { get; set; }
    }

    public Task InitializeAsync()
    {
        MainThreadFiber.Initialize();
        mServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        mHost.Dispose();
    }

    // Body: echo byte, sequence number, random bytes, and the XXH32 of all before it.
    static byte[] MakeBody(Random random, int sequence)
    {
        // Nine bytes is the least that holds the echo byte, the sequence and the checksum (1 + 4 +
        // 4). The upper bound of Next is exclusive, hence the + 1.
        var body = new byte[random.Next(9, MAX_BODY + 1)];
        body[0] = GameServices.ECHO;
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(1), sequence);
        random.NextBytes(body.AsSpan(5, body.Length - 9));
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(body.Length - 4), XxHash32.HashToUInt32(body.AsSpan(0, body.Length - 4)));
        return body;
    }

    static string? Check(Lane lane, byte[] body)
    {
        if (lane.InFlight.Count == 0)
        {
            return "a packet nobody sent";
        }
        var expectedLength = lane.InFlight.Dequeue();
        // A body too short to hold a sequence gives -1, which can't equal Received, so it is
        // reported as a mismatch and does not throw.
        var sequence = body.Length >= 5 ? BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(1)) : -1;
        if (body.Length != expectedLength || sequence != lane.Received)
        {
            return $"packet {lane.Received}: got sequence {sequence} with {body.Length} bytes, expected {expectedLength}";
        }
        // The length matched one that MakeBody chose, so at least nine bytes are present and the
        // slices stay in range.
        var checksum = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(body.Length - 4));
        return checksum == XxHash32.HashToUInt32(body.AsSpan(0, body.Length - 4)) ? null : $"packet {lane.Received}: corrupted";
    }

    [Fact]
    public void Every_session_gets_every_packet_back_in_order_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var offMain = 0;
        var lanes = new List<Lane>();
        for (var i = 0; i < SESSIONS; i++)
        {
            var lane = new Lane { Session = new ClientSession(), Random = new Random(1000 + i) };
            lane.Session.Connected += (_, _) => lane.Connected++;
            lane.Session.NewPackageReceived += package =>
            {
                if (Environment.CurrentManagedThreadId != mainThread)
                {
                    Interlocked.Increment(ref offMain);
                }
                // Only the first fault is kept. Once it is set, Check no longer runs and the
                // lane's queue is no longer drained.
                lane.Fault ??= Check(lane, package.Stream!.ToArray());
                lane.Received++;
            };
            lane.Session.BeginConnect("127.0.0.1", mServer.EndPoint.Port);
            lanes.Add(lane);
        }

        var writer = new InStream(MAX_BODY);
        try
        {
            mHost.StepUntil(
                () => !lanes.Any(l => l.Received < PACKETS && l.Fault == null),
                () => $"every packet: received {string.Join(", ", lanes.Select(l => l.Received))}",
                mTimeout,
                eachFrame: () =>
                {
                    foreach (var lane in lanes.Where(l => l.Connected == 1))
                    {
                        while (lane.Sent < PACKETS && lane.InFlight.Count < WINDOW)
                        {
                            var body = MakeBody(lane.Random, lane.Sent);
                            // One writer serves all lanes, so it is emptied before each body;
                            // otherwise earlier bodies would still sit in front of the new one.
                            writer.SetLength(0);
                            writer.Write(body);
                            Assert.True(lane.Session.Send(writer));
                            lane.InFlight.Enqueue(body.Length);
                            lane.Sent++;
                        }
                    }
                });
        }
        finally
        {
            foreach (var lane in lanes)
            {
                lane.Session.Dispose();
            }
        }

        // Faults are asserted before the counts, so a broken lane fails with its own message and
        // not just with a number that is too low.
        Assert.All(lanes, lane => Assert.Null(lane.Fault));
        Assert.All(lanes, lane => Assert.Equal(PACKETS, lane.Received));
        Assert.Equal(0, offMain);
    }
}
