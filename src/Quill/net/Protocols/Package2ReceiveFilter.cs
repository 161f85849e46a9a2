using Marlow.Platform.Core.Transport;
using Quill.Logging;

namespace Marlow.Platform.Core.Protocols;

/// <summary>Short-header packets only (10 bytes); neither signature nor type byte is checked.</summary>
public sealed class Package2ReceiveFilter : FixedHeaderReceiveFilter
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(Package2ReceiveFilter));

    int mBodyLength;

    public Package2ReceiveFilter()
        : base(NetHead.PACKETHEAD2LENGTH)
    {
    }

    public override int GetBodyLengthFromHeader(Stream stream, int length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        StreamFields.Skip(stream, NetHead.SIGNLENGTH + NetHead.TYPELENGTH);
        mBodyLength = StreamFields.ReadInt32(stream);
        return mBodyLength;
    }

    public override PackageInfo? ResolvePackage(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (mBodyLength == 0)
        {
            return PackageInfo.Empty;
        }
        try
        {
            StreamFields.Skip(stream, NetHead.SIGNLENGTH + NetHead.TYPELENGTH);
            var length = StreamFields.ReadInt32(stream);
            if (length == 0)
            {
                return PackageInfo.Empty;
            }
            StreamFields.Skip(stream, NetHead.BYTELENGTH);
            return new PackageInfo(StreamFields.ReadBody(stream, length));
        }
        catch (Exception e)
        {
            mLogger.Error("[Package2]解析包出错：" + e.Message + " Stack=" + e.StackTrace);
            return null;
        }
    }

    public override void Reset()
    {
        base.Reset();
        mBodyLength = 0;
    }
}
