using System.Buffers;
using System.Buffers.Binary;
using Marlow.Platform.Core.Transport;
using Quill.Logging;

namespace Marlow.Platform.Core.Protocols;

/// <summary>
/// Cuts a stream of long-header and short-header packets, in any mix, into packets. The state
/// machine starts again at the signature for every packet.
/// </summary>
public sealed class DynamicHeaderReceiveFilter : ReceiveFilterBase
{
    public enum FilterState
    {
        Sign = 0,
        HeaderType = 1,
        Header0 = 2,
        Header1 = 3,
        Body = 4,
    }

    const int SIGN_NEEDED = 4;
    const int TYPE_NEEDED = 5;
    const int HEADER0_NEEDED = 22;

    static readonly Log mLogger = LogManager.GetLogger(typeof(DynamicHeaderReceiveFilter));

    readonly SequenceReadStream mStream = new();
    int mBodyLength;
    int mDynamicHeaderSize;
    FilterState mFilterState;

    public DynamicHeaderReceiveFilter()
        : base(SIGN_NEEDED)
    {
    }

    public override PackageInfo? Filter(ReadOnlySequence<byte> data, out int rest)
    {
        rest = 0;
        try
        {
            if (!TryExamine(ref data, out rest))
            {
                return null;
            }
            // The receive buffer hands over one piece: the header fields are read straight from it.
            if (data.IsSingleSegment)
            {
                var packet = data.FirstSpan;
                return Advance(packet, packet.Length) ? Resolve(packet) : null;
            }
            mStream.Reset(data);
            return CanResolvePackage(mStream) ? ResolvePackage(mStream) : null;
        }
        catch (Exception e)
        {
            mLogger.Error("Filter 异常 " + e.Message);
            return null;
        }
    }

    /// <summary>Advances the state by what <paramref name="stream"/> holds; true once the whole packet is there.</summary>
    public bool CanResolvePackage(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[NetHead.PACKETHEAD2LENGTH];
        try
        {
            stream.Position = 0;
            var read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return Advance(header[..read], stream.Length);
        }
        catch (Exception e)
        {
            LogHeaderFailure(e);
            return false;
        }
    }

    /// <summary>The packet whose header starts <paramref name="stream"/>; <see cref="PackageInfo.Empty"/> for an empty body.</summary>
    public PackageInfo? ResolvePackage(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (mBodyLength == 0)
        {
            return PackageInfo.Empty;
        }
        try
        {
            stream.Position = mDynamicHeaderSize;
            return ReadPackage(stream, mBodyLength);
        }
        catch (Exception)
        {
            SetError();
            return null;
        }
    }

    // One step of the state machine over the packet's first bytes; `available` is how many
    // bytes of the packet are buffered.
    bool Advance(ReadOnlySpan<byte> packet, long available)
    {
        try
        {
            switch (mFilterState)
            {
                case FilterState.Sign:
                    NeededLength = TYPE_NEEDED;
                    var sign = BinaryPrimitives.ReadUInt32LittleEndian(packet);
                    if (sign == NetConstant.PACKHEAD)
                    {
                        mFilterState = FilterState.HeaderType;
                    }
                    else
                    {
                        mLogger.ErrorFormat("Invalid headsign -> 0x{0:X}", sign);
                        SetError();
                    }
                    return false;
                case FilterState.HeaderType:
                    var type = packet[NetHead.SIGNLENGTH];
                    if (type == 0)
                    {
                        mFilterState = FilterState.Header0;
                        NeededLength = HEADER0_NEEDED;
                    }
                    else if (type == 1)
                    {
                        mFilterState = FilterState.Header1;
                        NeededLength = NetHead.PACKETHEAD2LENGTH;
                    }
                    else
                    {
                        mLogger.Error("未知的包类型 -> " + type);
                        SetError();
                    }
                    return false;
                case FilterState.Header0:
                    ReadBodyLength(packet, NetHead.PACKETHEADLENGTH);
                    return false;
                case FilterState.Header1:
                    ReadBodyLength(packet, NetHead.PACKETHEAD2LENGTH);
                    return false;
                default:
                    return available >= (long)mBodyLength + mDynamicHeaderSize;
            }
        }
        catch (Exception e)
        {
            LogHeaderFailure(e);
            return false;
        }
    }

    PackageInfo? Resolve(ReadOnlySpan<byte> packet)
    {
        if (mBodyLength == 0)
        {
            return PackageInfo.Empty;
        }
        if (mBodyLength < 0 || mBodyLength > packet.Length - mDynamicHeaderSize)
        {
            SetError();
            return null;
        }
        return NewPackage(packet.Slice(mDynamicHeaderSize, mBodyLength));
    }

    void LogHeaderFailure(Exception e)
    {
        mLogger.Error("[Package1]解析包出错：" + e.Message + " Stack=" + e.StackTrace);
        SetError();
    }

    public override void Reset()
    {
        base.Reset();
        mDynamicHeaderSize = 0;
        mFilterState = FilterState.Sign;
        mBodyLength = 0;
    }

    // A length the header cannot be followed by (negative, or past the largest packet size
    // a count can name) breaks the stream at once instead of wrapping the needed count.
    void ReadBodyLength(ReadOnlySpan<byte> packet, int headerSize)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(packet[(NetHead.SIGNLENGTH + NetHead.TYPELENGTH)..]);
        mBodyLength = length;
        mDynamicHeaderSize = headerSize;
        if (length < 0 || length > int.MaxValue - headerSize)
        {
            SetError();
            return;
        }
        NeededLength = length + headerSize;
        mFilterState = FilterState.Body;
    }
}
