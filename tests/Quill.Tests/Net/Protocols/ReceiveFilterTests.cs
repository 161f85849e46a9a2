/*
 * Checks how the receive filters cut a byte stream into packages, over three routes: through a
 * ReceiveBuffer, by repeated Filter calls on an array, and by stepping over a Stream. Most tests
 * use Feed, which appends bytes, drains the buffer and collects the packages. The dynamic filter
 * goes through sign, type, header and body, raising NeededLength at each stage, while the
 * single-layout filters expect one fixed header. A filter keeps its position between calls, so a
 * test that starts a new stream after an error or on another route calls Reset first.
 */
using System.Buffers;
using Engine;
using Marlow.Platform.Core.Protocols;
using Marlow.Platform.Core.Transport;
using Quill.Logging;
using Quill.Tests.Support;

namespace Quill.Tests.Net;

[Collection(GlobalStateCollection.NAME)]
public class ReceiveFilterTests
{
    const int LIMIT = 64 * 1024;

    /// <summary>
    /// Joins one filter to one buffer for a whole test, so a packet may be spread over several Push
    /// calls.
    /// </summary>
    sealed class Feed(ReceiveFilterBase filter, int limit = LIMIT)
    {
        public ReceiveBuffer Buffer { get; } = new(256, limit);

        public List<PackageInfo> Packages { get; } = [];

        public DrainResult Push(ReadOnlySpan<byte> bytes)
        {
            // NeededLength is read again on each push, because the previous drain may have moved
            // the filter to a later stage.
            Buffer.Append(bytes, filter.NeededLength);
            return Buffer.Drain(filter, Packages.Add);
        }

        /// <summary>
        /// A package without a body has a null Stream and is listed here as an empty array.
        /// </summary>
        public List<byte[]> Bodies => Packages.Select(p => p.Stream?.ToArray() ?? []).ToList();
    }

    [Fact]
    public void One_byte_at_a_time_advances_at_each_header_boundary()
    {
        var filter = new DynamicHeaderReceiveFilter();
        var feed = new Feed(filter);
        var packet = PacketBytes.Short([7, 8, 9]);
        var needed = new List<int>();
        foreach (var b in packet)
        {
            Assert.Equal(DrainResult.NeedMore, feed.Push([b]));
            needed.Add(filter.NeededLength);
        }
        // NeededLength counts from the start of the packet: 4 for the sign, 5 with the type, 10
        // with the header, 13 with the three body bytes. It moves on with the byte that completes
        // a stage, so the 4th byte already gives 5, and the 13th returns it to 4 for the next
        // packet.
        Assert.Equal([4, 4, 4, 5, 10, 10, 10, 10, 10, 13, 13, 13, 4], needed);
        Assert.Equal([7, 8, 9], Assert.Single(feed.Bodies));
    }

    [Fact]
    public void Two_packets_in_one_read_come_out_in_order()
    {
        var feed = new Feed(new DynamicHeaderReceiveFilter());
        Assert.Equal(DrainResult.NeedMore, feed.Push([.. PacketBytes.Long([1, 2]), .. PacketBytes.Short([3])]));
        Assert.Equal([[1, 2], [3]], feed.Bodies);
    }

    /// <summary>
    /// Packets without a body share one PackageInfo instance, so code receiving packages must
    /// expect a null Stream and must not treat the instance as its own.
    /// </summary>
    [Fact]
    public void Empty_bodies_give_the_shared_empty_package_and_the_next_packet_still_parses()
    {
        var feed = new Feed(new DynamicHeaderReceiveFilter());
        feed.Push([.. PacketBytes.Short([]), .. PacketBytes.Long([]), .. PacketBytes.Short([5])]);
        Assert.Equal(3, feed.Packages.Count);
        Assert.Same(PackageInfo.Empty, feed.Packages[0]);
        Assert.Same(PackageInfo.Empty, feed.Packages[1]);
        Assert.Null(PackageInfo.Empty.Stream);
        Assert.Equal(5, feed.Packages[2].Stream!.RLB());
    }

    [Fact]
    public void Long_and_short_packets_alternate_freely()
    {
        var feed = new Feed(new DynamicHeaderReceiveFilter());
        var expected = new List<byte[]>();
        var stream = new List<byte>();
        for (var i = 0; i < 20; i++)
        {
            var body = PacketBytes.Body(i * 37 % 300, i);
            expected.Add(body);
            stream.AddRange(i % 2 == 0 ? PacketBytes.Long(body) : PacketBytes.Short(body));
        }
        var bytes = stream.ToArray();
        // Pieces of 17 bytes do not line up with the headers of 10 and 23 bytes. The first packet
        // is a bare 23-byte header, so the first piece already ends inside it.
        for (var offset = 0; offset < bytes.Length; offset += 17)
        {
            feed.Push(bytes.AsSpan(offset, Math.Min(17, bytes.Length - offset)));
        }
        Assert.Equal(expected, feed.Bodies);
    }

    /// <summary>
    /// The sign is read little-endian, so AA BB CC DD becomes 0xDDCCBBAA in the message. The second
    /// row has a good sign and fails one stage later, on the type.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenStreams => new()
    {
        { "bytes in big-endian order", [0xAA, 0xBB, 0xCC, 0xDD, 1, 0, 0, 0, 0, 0], "Invalid headsign -> 0xDDCCBBAA" },
        { "type byte 2", [0xDD, 0xCC, 0xBB, 0xAA, 2, 0, 0, 0, 0, 0], "未知的包类型 -> 2" },
    };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void Broken_headers_set_the_error_flag_and_say_why(string name, byte[] bytes, string message)
    {
        using var console = new ConsoleCapture();
        var filter = new DynamicHeaderReceiveFilter();
        var feed = new Feed(filter);
        Assert.True(DrainResult.FilterError == feed.Push(bytes), name);
        Assert.Equal(ReceiveFilterState.Error, filter.State);
        Assert.Contains(message, console.Messages(LogType.Error));
        // Reset is the way out of the error state and also puts the filter back to waiting for a
        // 4-byte sign.
        filter.Reset();
        Assert.Equal(ReceiveFilterState.Normal, filter.State);
        Assert.Equal(4, filter.NeededLength);
    }

    /// <summary>
    /// The length field is read as a signed int, so 0xFFFFFFFF is -1. The other two overflow once
    /// the 10-byte header is added: int.MaxValue - 9 is the smallest such value, as 2147483638 + 10
    /// is one more than int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 9)]
    public void Lengths_no_packet_can_have_break_the_stream(int length)
    {
        var filter = new DynamicHeaderReceiveFilter();
        var bytes = NetHead.stPacketHead2.MakeBytes(unchecked((uint)length), 0, null);
        Assert.Equal(DrainResult.FilterError, new Feed(filter).Push(bytes));
    }

    [Fact]
    public void A_packet_over_the_limit_is_refused_before_its_body_is_buffered()
    {
        var filter = new DynamicHeaderReceiveFilter();
        var feed = new Feed(filter, limit: 1000);
        // The limit covers header and body: 990 + 10 = 1000 just fits, while 991 + 10 = 1001 does
        // not. The second push holds a bare header, so the refusal rests on the announced length
        // alone.
        Assert.Equal(DrainResult.NeedMore, feed.Push(PacketBytes.Short(new byte[990])));
        Assert.Equal(DrainResult.TooLarge, feed.Push(NetHead.stPacketHead2.MakeBytes(991, 0, null)));
        Assert.True(feed.Buffer.Capacity < 1000 + 20 * 1024);
    }

    [Fact]
    public void Scripts_may_drive_the_filter_with_an_array()
    {
        var filter = new DynamicHeaderReceiveFilter();
        var bytes = PacketBytes.Short([4, 2]);
        PackageInfo? package = null;
        var calls = 0;
        // Starts at 1 so that the 0 expected at the end must have been written by Filter.
        var rest = 1;
        // The count stops the loop if the filter never yields a package.
        while (package == null && calls++ < 10)
        {
            package = filter.Filter(bytes, out rest);
        }
        // Sign, type, header and body take one call each. The whole array is passed each time, and
        // the filter itself remembers how far it has come.
        Assert.Equal(4, calls);
        Assert.Equal(0, rest);
        Assert.Equal([4, 2], package!.Stream!.ToArray());
    }

    [Fact]
    public void Scripts_may_step_the_filter_over_a_stream()
    {
        var filter = new DynamicHeaderReceiveFilter();
        using var stream = new MemoryStream(PacketBytes.Long([6, 7]));
        Assert.False(filter.CanResolvePackage(stream));
        Assert.False(filter.CanResolvePackage(stream));
        Assert.False(filter.CanResolvePackage(stream));
        // The 23-byte long header plus 2 body bytes; the next step finds the body complete and
        // returns true.
        Assert.Equal(25, filter.NeededLength);
        Assert.True(filter.CanResolvePackage(stream));
        Assert.Equal([6, 7], filter.ResolvePackage(stream)!.Stream!.ToArray());
        using var truncated = new MemoryStream([0xDD, 0xCC]);
        filter.Reset();
        using var console = new ConsoleCapture();
        // Two bytes cannot hold the 4-byte sign. The failed read is logged and turns into the
        // error state instead of reaching the caller as an exception.
        Assert.False(filter.CanResolvePackage(truncated));
        Assert.Equal(ReceiveFilterState.Error, filter.State);
        Assert.Contains(console.Messages(LogType.Error), m => m.StartsWith("[Package1]解析包出错：", StringComparison.Ordinal));
    }

    [Fact]
    public void Single_layout_filters_take_only_their_header()
    {
        var longFeed = new Feed(new Package1ReceiveFilter());
        longFeed.Push([.. PacketBytes.Long([1]), .. PacketBytes.Long([]), .. PacketBytes.Long([2, 3], packetNo: 5)]);
        Assert.Equal([[1], [], [2, 3]], longFeed.Bodies);
        Assert.Same(PackageInfo.Empty, longFeed.Packages[1]);

        var shortFeed = new Feed(new Package2ReceiveFilter());
        var bytes = (byte[])[.. PacketBytes.Short([1, 2, 3], method: 4), .. PacketBytes.Short([9])];
        // The single-layout filter goes by position and length and does not compare the sign, so a
        // zeroed sign byte still leaves both packets readable.
        bytes[0] = 0;
        foreach (var b in bytes)
        {
            shortFeed.Push([b]);
        }
        Assert.Equal([[1, 2, 3], [9]], shortFeed.Bodies);
    }

    /// <summary>
    /// uint.MaxValue is -1 when read as an int. This filter has no sign or type stage, so its own
    /// length check has to stop the stream.
    /// </summary>
    [Fact]
    public void Single_layout_filters_break_on_negative_lengths()
    {
        var filter = new Package2ReceiveFilter();
        Assert.Equal(DrainResult.FilterError, new Feed(filter).Push(NetHead.stPacketHead2.MakeBytes(uint.MaxValue, 0, null)));
    }

    /// <summary>Hands out arrays larger than asked, as pools do, and remembers them.</summary>
    sealed class RecordingPool : ArrayPool<byte>
    {
        public List<byte[]> Rented { get; } = [];

        /// <summary>
        /// The 7 spare bytes hold 0xEE, so a body stream that took the array's length for the
        /// body's would show them in the comparison.
        /// </summary>
        public override byte[] Rent(int minimumLength)
        {
            var array = new byte[minimumLength + 7];
            Array.Fill(array, (byte)0xEE);
            Rented.Add(array);
            return array;
        }

        /// <summary>
        /// Nothing is reused, so a test can still inspect the rented arrays afterwards.
        /// </summary>
        public override void Return(byte[] array, bool clearArray = false)
        {
        }
    }

    public static TheoryData<string> FilterKinds => ["dynamic", "long", "short"];

    /// <summary>
    /// Names other than "dynamic" and "long" give the short filter.
    /// </summary>
    static ReceiveFilterBase NewFilter(string kind) => kind switch
    {
        "dynamic" => new DynamicHeaderReceiveFilter(),
        "long" => new Package1ReceiveFilter(),
        _ => new Package2ReceiveFilter(),
    };

    [Theory]
    [MemberData(nameof(FilterKinds))]
    public void Bodies_in_pooled_arrays_read_exactly_their_own_bytes(string kind)
    {
        var pool = new RecordingPool();
        var filter = NewFilter(kind);
        filter.BodyPool = pool;
        // The dynamic filter accepts both layouts; here it gets short packets.
        Func<byte[], byte[]> frame = kind == "long" ? body => PacketBytes.Long(body) : body => PacketBytes.Short(body);
        var feed = new Feed(filter);
        foreach (var b in (byte[])[.. frame([1, 2, 3]), .. frame([]), .. frame([4])])
        {
            feed.Push([b]);
        }
        Assert.Equal([[1, 2, 3], [], [4]], feed.Bodies);
        // Bodies of 3 and 1 bytes rent one array each, and the empty body rents none.
        Assert.Equal(2, pool.Rented.Count);
        Assert.True(feed.Packages[0].Stream!.TryGetBuffer(out var first));
        // The package wraps the rented array itself, without a copy. That array is 3 + 7 = 10
        // bytes long, yet the stream's Length must be 3.
        Assert.Same(pool.Rented[0], first.Array);
        Assert.Equal(3, feed.Packages[0].Stream!.Length);

        // A script's stream of its own goes through the stream path, into the pool as well.
        filter.Reset();
        using var stream = new MemoryStream(frame([5, 6]));
        var package = filter is DynamicHeaderReceiveFilter dynamic ? ResolveDynamic(dynamic, stream) : ResolveSingleLayout((FixedHeaderReceiveFilter)filter, stream);
        Assert.Equal([5, 6], package!.Stream!.ToArray());
        Assert.Equal(3, pool.Rented.Count);
    }

    // Sign, type and header come first, one step each.
    static PackageInfo? ResolveDynamic(DynamicHeaderReceiveFilter filter, Stream stream)
    {
        for (var step = 0; step < 3; step++)
        {
            Assert.False(filter.CanResolvePackage(stream));
        }
        Assert.True(filter.CanResolvePackage(stream));
        return filter.ResolvePackage(stream);
    }

    /// <summary>
    /// The body length has to be taken from the header before ResolvePackage can run. Both calls
    /// start at the beginning of the packet, hence the two rewinds.
    /// </summary>
    static PackageInfo? ResolveSingleLayout(FixedHeaderReceiveFilter filter, Stream stream)
    {
        stream.Position = 0;
        filter.GetBodyLengthFromHeader(stream, (int)stream.Length);
        stream.Position = 0;
        return filter.ResolvePackage(stream);
    }
}
