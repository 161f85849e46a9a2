using System.Buffers.Binary;

namespace Marlow.Platform.Core.Protocols;

/// <summary>The two packet header layouts and their sizes; both start with the signature and the type byte.</summary>
public static class NetHead
{
    public const int PACKETHEADLENGTH = 23;
    public const int PACKETHEAD2LENGTH = 10;
    public const int SIGNLENGTH = 4;
    public const int INTLENGTH = 4;
    public const int TYPELENGTH = 1;
    public const int BYTELENGTH = 1;

    /// <summary>The long header, type 0.</summary>
    public struct stPacketHead
    {
        uint _sign;
        byte _headtype;
        public uint _len;
        public uint _packetNo;
        public uint _MyRecvNewNo;
        public uint _specialPacketSign;
        public byte _method;
        public bool _bCommonPacket;

        public void Init()
        {
            _sign = NetConstant.PACKHEAD;
            _headtype = 0;
            _len = 0;
            _packetNo = 0;
            _MyRecvNewNo = 0;
            _specialPacketSign = NetConstant.NOTHINGDOHEAD;
            _method = 0;
            _bCommonPacket = true;
        }

        /// <summary>The 23 header bytes as they go on the wire.</summary>
        public readonly byte[] ToBytes()
        {
            var bytes = new byte[PACKETHEADLENGTH];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(0), _sign);
            bytes[4] = _headtype;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(5), _len);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(9), _packetNo);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(13), _MyRecvNewNo);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(17), _specialPacketSign);
            bytes[21] = _method;
            bytes[22] = _bCommonPacket ? (byte)1 : (byte)0;
            return bytes;
        }
    }

    /// <summary>The short header, type 1; the client sends only these.</summary>
    public struct stPacketHead2
    {
        uint _sign;
        byte _headtype;
        public uint _len;
        public byte _method;

        public void Init()
        {
            _sign = NetConstant.PACKHEAD;
            _headtype = 1;
            _len = 0;
            _method = 0;
        }

        /// <summary>The 10 header bytes as they go on the wire.</summary>
        public readonly byte[] ToBytes() => Write(0);

        /// <summary>A short header naming <paramref name="len"/> body bytes, followed by <paramref name="extendData"/> when given.</summary>
        public static byte[] MakeBytes(uint len, byte method, byte[]? extendData)
        {
            var head = new stPacketHead2();
            head.Init();
            head._len = len;
            head._method = method;
            var bytes = head.Write(extendData?.Length ?? 0);
            extendData?.CopyTo(bytes, PACKETHEAD2LENGTH);
            return bytes;
        }

        readonly byte[] Write(int extra)
        {
            var bytes = new byte[PACKETHEAD2LENGTH + extra];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(0), _sign);
            bytes[4] = _headtype;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(5), _len);
            bytes[9] = _method;
            return bytes;
        }
    }
}
