/*
 * Holds the numeric values of the packet protocol as compile-time constants, plus an enum of
 * special packet kinds numbered from 0.
 */
namespace Marlow.Platform.Core.Protocols;

/// <summary>Protocol constants; the shell uses only <see cref="PACKHEAD"/>, the rest is vocabulary for scripts.</summary>
public static class NetConstant
{
    /// <summary>
    /// Signature at the start of both header layouts. Written little-endian, its bytes on the wire
    /// are DD CC BB AA; DynamicHeaderReceiveFilter reports an error for any other value.
    /// </summary>
    public const uint PACKHEAD = 0xAABBCCDD;
    /// <summary>
    /// stPacketHead.Init puts this in the special sign field of a new long header.
    /// </summary>
    public const uint NOTHINGDOHEAD = 0xAABB0001;
    public const uint PACEREQCLOSEHEAD = 0xAABB0002;
    public const uint PACKACKCLOSEHEAD = 0xAABB0003;
    public const uint NOTIFYPEERHEAD = 0xAABB0004;
    public const uint RECONNECTHEAD = 0xAABB0005;
    public const uint RECONNECTSUCHEAD = 0xAABB0006;
    public const uint RECONNECTFAILEDHEAD = 0xAABB0007;
    public const uint FULLNEWHEAD = 0xAABB0008;
    public const uint RECVNEWPACKNOHEAD = 0xAABB0009;
    public const uint ASKNEWPACKNOHEAD = 0xAABB000A;
    public const uint SPECIALMAXHEAD = 0xAABB000B;
    public const uint MAXPACKETNO = 2000000000;
    public const uint PACKTNOCHA = 100000000;
    public const int DEFAULT_MSG_MAX_SIZE = 262144;
    public const int RECV_BUFFER_SIZE = 4096;
    public const int RECV_HALF_SIZE = 2048;
    public const int RECV_SWITCH_SIZE = 1024;

    public enum eSpPack
    {
        eSP_NothingDo = 0,
        eSP_ReqClose = 1,
        eSP_AckClose = 2,
        eSP_ReconnectSuc = 3,
        eSP_ReconnectFailed = 4,
        eSP_FullNewHead = 5,
    }
}
