using Marlow.Platform.Core.Transport;
using Quill.Logging;

namespace Marlow.Platform.Core.Protocols;

/// <summary>Long-header packets only (23 bytes); neither signature nor type byte is checked.</summary>
public sealed class Package1ReceiveFilter : FixedHeaderReceiveFilter
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(Package1ReceiveFilter));

    int mBodyLength;

    public Package1ReceiveFilter()
        : base(NetHead.PACKETHEADLENGTH)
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
            StreamFields.Skip(stream, 3 * NetHead.INTLENGTH + 2 * NetHead.BYTELENGTH);
            return new PackageInfo(StreamFields.ReadBody(stream, length));
        }
        catch (Exception e)
        {
            mLogger.Error("[Package1]解析包出错：" + e.Message + " Stack=" + e.StackTrace);
            return null;
        }
    }

    public override void Reset()
    {
        base.Reset();
        mBodyLength = 0;
    }
}
