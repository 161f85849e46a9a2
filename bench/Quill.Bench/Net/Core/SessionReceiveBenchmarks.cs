/*
 * Compares the session's whole receive path with a minimal socket loop, both fed by a
 * PacketBlaster. Setup starts the source and engine, then connects one session and one plain
 * socket, which stay open across runs. A benchmark sends a request for a fixed number of packets
 * and returns when they have all arrived. The session's packets are counted by its event handler
 * while this thread steps the engine, whereas the plain loop cuts frames straight from its buffer.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Marlow.Platform.Core;

namespace Quill.Bench.Net;

/// <summary>
/// Receiving 1 KiB packets over loopback: one session (filter, events posted to the main thread,
/// frames stepped here once a millisecond, sixteen times the hall's frame rate) against a plain
/// socket loop cutting 4-byte length-prefixed frames.
/// </summary>
public class SessionReceiveBenchmarks
{
    const int PACKETS = 20_000;
    /// <summary>
    /// Stopwatch ticks in one millisecond, the shortest time between two engine steps in
    /// SessionReceive.
    /// </summary>
    static readonly long mFrameTicks = Stopwatch.Frequency / 1000;

    PacketBlaster mBlaster = null!;
    EngineLoop mEngine = null!;
    ClientSession mSession = null!;
    Socket mPlain = null!;
    readonly byte[] mPlainBuffer = new byte[256 * 1024];
    int mReceived;

    [GlobalSetup]
    public void Setup()
    {
        mBlaster = new PacketBlaster();
        mEngine = new EngineLoop();
        SceneManager.LoadScene(new SceneDescription("bench", _ => { }));
        QuillEngine.Initialize();
        CoroutineManager.Initialize();
        MainThreadFiber.Initialize();

        mSession = new ClientSession();
        var connected = false;
        // Handlers are attached before connecting so that the event cannot be missed.
        mSession.Connected += (_, _) => connected = true;
        mSession.NewPackageReceived += _ => mReceived++;
        mSession.BeginConnect("127.0.0.1", mBlaster.EndPoint.Port);
        var waiting = Stopwatch.StartNew();
        while (!connected)
        {
            if (waiting.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the session did not connect to the local packet source");
            }
            // The events are posted to the main thread, so the engine has to be stepped for the
            // connection to be noticed.
            mEngine.Step(0.016f);
            Thread.Yield();
        }

        mPlain = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        mPlain.Connect(mBlaster.EndPoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both clients close before the source, so its serving tasks see the end of their
        // connections.
        mSession.Dispose();
        mPlain.Dispose();
        mEngine.Dispose();
        mBlaster.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PACKETS)]
    public int PlainLengthPrefixedLoop()
    {
        mPlain.Send(PacketBlaster.Request(1, PACKETS));
        var buffer = mPlainBuffer;
        // Starting from an empty buffer is valid because the source sends exactly PACKETS frames
        // and the previous run consumed them all.
        int start = 0, end = 0, packets = 0;
        long checksum = 0;
        while (packets < PACKETS)
        {
            // Once less than 64 KiB is free at the end, the unread bytes move to the front. At
            // most 1,027 remain, since the inner loop has taken out all complete 1,028-byte
            // frames.
            if (start > 0 && buffer.Length - end < 64 * 1024)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            end += mPlain.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
            while (end - start >= 4)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(start));
                // The frame is still incomplete, so start stays on its prefix and the next receive
                // adds the rest.
                if (end - start < 4 + length)
                {
                    break;
                }
                // Touching one body byte per frame feeds the returned value, so the parsing has a
                // visible result.
                checksum += buffer[start + 4];
                start += 4 + length;
                packets++;
            }
        }
        return (int)checksum;
    }

    [Benchmark(OperationsPerInvoke = PACKETS)]
    public int SessionReceive()
    {
        // Cleared before the request goes out, so that the count covers this run alone.
        mReceived = 0;
        mSession.SendRaw(PacketBlaster.Request(0, PACKETS));
        var nextFrame = Stopwatch.GetTimestamp();
        while (mReceived < PACKETS)
        {
            var now = Stopwatch.GetTimestamp();
            if (now < nextFrame)
            {
                Thread.SpinWait(20);
                continue;
            }
            // The next frame is timed from now and not from the missed deadline, so a slow step is
            // not followed by a burst of catch-up frames.
            nextFrame = now + mFrameTicks;
            mEngine.Step(0.001f);
        }
        return mReceived;
    }
}
