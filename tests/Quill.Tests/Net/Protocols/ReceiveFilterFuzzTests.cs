/*
 * Feeds one dynamic filter with streams of one to five packets, cut at random places and in most
 * rounds damaged in one byte. Each round builds its stream, applies a mutation, pushes the pieces
 * through a fresh buffer until they run out or the drain stops, then compares the bodies with what
 * that mutation allows. All choices come from a single seeded Random, so a round number in a
 * failure message can be reached again only by running the rounds before it. Adding or reordering
 * a random call changes all later rounds.
 */
using Marlow.Platform.Core.Protocols;
using Marlow.Platform.Core.Transport;
using Quill.Logging;
using Quill.Tests.Support;

namespace Quill.Tests.Net;

/// <summary>Random splits and mutations of packet streams through the dynamic filter, from a fixed seed.</summary>
[Collection(GlobalStateCollection.NAME)]
public class ReceiveFilterFuzzTests
{
    const int ROUNDS = 100_000;
    const int LIMIT = 4096;
    const int READ_SLACK = 16 * 1024;

    enum Mutation
    {
        None,
        Sign,
        Type,
        Length,
        AnyByte,
    }

    [Fact]
    public void Splits_and_mutations_never_escape_the_filter_or_its_bound()
    {
        var logger = LogManager.GetLogger(typeof(DynamicHeaderReceiveFilter));
        var level = logger.LogLevel;
        // Many rounds end in a filter error, so logging is off during the run. The finally block
        // restores the level even when an assertion fails.
        logger.LogLevel = LogLevel.Off;
        try
        {
            var random = new Random(20261223);
            var filter = new DynamicHeaderReceiveFilter();
            for (var round = 0; round < ROUNDS; round++)
            {
                RunRound(random, filter, round);
            }
        }
        finally
        {
            logger.LogLevel = level;
        }
    }

    static void RunRound(Random random, DynamicHeaderReceiveFilter filter, int round)
    {
        var bodies = new List<byte[]>();
        var starts = new List<int>();
        var stream = new List<byte>();
        var count = random.Next(1, 6);
        for (var i = 0; i < count; i++)
        {
            var body = new byte[random.Next(5) == 0 ? 0 : random.Next(1, 400)];
            random.NextBytes(body);
            bodies.Add(body);
            starts.Add(stream.Count);
            stream.AddRange(random.Next(2) == 0 ? PacketBytes.Long(body) : PacketBytes.Short(body));
        }
        var bytes = stream.ToArray();
        var mutation = (Mutation)random.Next(5);
        var target = random.Next(count);
        var at = starts[target];
        switch (mutation)
        {
            case Mutation.Sign:
                // XOR with 1 to 255 always changes the byte, so the sign is certain to be wrong.
                bytes[at + random.Next(4)] ^= (byte)random.Next(1, 256);
                break;
            case Mutation.Type:
                // Types 0 and 1 are the valid ones, so drawing from 2 upwards guarantees an
                // unknown type.
                bytes[at + 4] = (byte)random.Next(2, 256);
                break;
            case Mutation.Length:
                // The length starts at offset 5 in both layouts. The new byte may equal the old
                // one, so this case can also leave the stream intact.
                bytes[at + 5 + random.Next(4)] = (byte)random.Next(256);
                break;
            case Mutation.AnyByte:
                var index = random.Next(bytes.Length);
                bytes[index] = (byte)random.Next(256);
                // The damaged packet is the last one starting at or before the index. With starts
                // 0, 23 and 40, index 30 lies in packet 1, so only packet 0 must survive.
                target = starts.FindLastIndex(start => start <= index);
                break;
        }

        // The filter is shared by the rounds and may have been left in error or in the middle of a
        // packet.
        filter.Reset();
        var buffer = new ReceiveBuffer(64, LIMIT);
        var received = new List<PackageInfo>();
        var result = DrainResult.NeedMore;
        var offset = 0;
        while (offset < bytes.Length && result == DrainResult.NeedMore)
        {
            var piece = Math.Min(bytes.Length - offset, random.Next(3) == 0 ? 1 : random.Next(1, 600));
            buffer.Append(bytes.AsSpan(offset, piece), filter.NeededLength);
            offset += piece;
            result = buffer.Drain(filter, received.Add);
            // The bound is 4096 + 16384 = 20480 bytes, even when a damaged length announces far
            // more.
            Assert.True(buffer.Capacity <= LIMIT + READ_SLACK, $"round {round}: buffer grew to {buffer.Capacity}");
        }

        var bodiesOut = received.Select(p => p.Stream?.ToArray() ?? []).ToList();
        switch (mutation)
        {
            case Mutation.None:
                Assert.Equal(DrainResult.NeedMore, result);
                Assert.Equal(bodies, bodiesOut);
                Assert.Equal(0, buffer.Window.Count);
                break;
            case Mutation.Sign:
            case Mutation.Type:
                Assert.True(result == DrainResult.FilterError, $"round {round}: {mutation} ended {result}");
                Assert.Equal(bodies.Take(target), bodiesOut);
                break;
            default:
                // A wrong length can make body bytes parse as packets, so the exact result is
                // open. Each extra packet needs at least a 10-byte header, which caps the count;
                // packets before the damaged one must still match.
                Assert.True(bodiesOut.Count <= bodies.Count + bytes.Length / NetHead.PACKETHEAD2LENGTH);
                Assert.Equal(bodies.Take(target), bodiesOut.Take(target));
                break;
        }
    }
}
