/*
 * Pins the two packet headers byte by byte, since the filter tests build their input with the same
 * code. Numbers are little-endian: the sign 0xAABBCCDD goes out as DD CC BB AA, followed by a type
 * byte that is 0 for the long header and 1 for the short one.
 */
using Marlow.Platform.Core.Protocols;

namespace Quill.Tests.Net;

public class NetHeadTests
{
    /// <summary>
    /// The length is written as passed, not taken from the extra bytes: 0x01020304 with an empty
    /// array still gives 04 03 02 01. Null and empty both leave the bare header.
    /// </summary>
    [Theory]
    [InlineData(3u, (byte)0, new byte[] { 1, 2, 3 }, "DDCCBBAA010300000000010203")]
    [InlineData(0u, (byte)0, null, "DDCCBBAA010000000000")]
    [InlineData(0x01020304u, (byte)9, new byte[0], "DDCCBBAA010403020109")]
    public void MakeBytes_gives_the_short_header_and_the_extra_bytes(uint len, byte method, byte[]? extra, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(NetHead.stPacketHead2.MakeBytes(len, method, extra)));
    }

    [Fact]
    public void Init_sets_the_documented_values()
    {
        var head = new NetHead.stPacketHead();
        head.Init();
        Assert.Equal((0u, 0u, 0u, NetConstant.NOTHINGDOHEAD, (byte)0, true), (head._len, head._packetNo, head._MyRecvNewNo, head._specialPacketSign, head._method, head._bCommonPacket));
        head._len = 2;
        head._packetNo = 3;
        head._MyRecvNewNo = 4;
        head._method = 5;
        Assert.Equal("DDCCBBAA00" + "02000000" + "03000000" + "04000000" + "0100BBAA" + "05" + "01", Convert.ToHexString(head.ToBytes()));
        var head2 = new NetHead.stPacketHead2();
        head2.Init();
        Assert.Equal("DDCCBBAA010000000000", Convert.ToHexString(head2.ToBytes()));
    }

    [Fact]
    public void Sizes_match_the_layouts()
    {
        var head = new NetHead.stPacketHead();
        head.Init();
        Assert.Equal(NetHead.PACKETHEADLENGTH, head.ToBytes().Length);
        // Long: 4 sign + 1 type + four 4-byte fields + method + flag = 23. Short: 4 + 1 + 4 + 1 =
        // 10.
        Assert.Equal(23, NetHead.PACKETHEADLENGTH);
        Assert.Equal(10, NetHead.PACKETHEAD2LENGTH);
        Assert.Equal(0xAABBCCDDu, NetConstant.PACKHEAD);
    }
}
