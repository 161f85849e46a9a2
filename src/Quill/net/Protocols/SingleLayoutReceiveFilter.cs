/*
 * Supplies the header parsing that FixedHeaderReceiveFilter calls in two steps: first the body
 * length, then the packet once header and body are buffered. Both steps expect the stream at the
 * packet's first byte. Subclasses only provide the sizes, a log tag and a logger.
 */
using Marlow.Platform.Core.Transport;
using Quill.Logging;

namespace Marlow.Platform.Core.Protocols;

/// <summary>
/// A filter for one header layout: the body length follows the signature and type bytes, the body
/// follows the rest of the header. Neither signature nor type byte is checked.
/// </summary>
public abstract class SingleLayoutReceiveFilter : FixedHeaderReceiveFilter
{
    /// <summary>
    /// Header bytes between the length field and the body.
    /// </summary>
    readonly int mSkipAfterLength;
    readonly string mTag;
    readonly Log mLogger;
    int mBodyLength;

    private protected SingleLayoutReceiveFilter(int headerSize, int skipAfterLength, string tag, Log logger)
        : base(headerSize)
    {
        mSkipAfterLength = skipAfterLength;
        mTag = tag;
        mLogger = logger;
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
        // Zero is also the value before any header is read, so GetBodyLengthFromHeader must run
        // first.
        if (mBodyLength == 0)
        {
            return PackageInfo.Empty;
        }
        try
        {
            StreamFields.Skip(stream, NetHead.SIGNLENGTH + NetHead.TYPELENGTH);
            // The stream is back at the packet's start, so the length is read again to step past
            // it.
            var length = StreamFields.ReadInt32(stream);
            if (length == 0)
            {
                return PackageInfo.Empty;
            }
            StreamFields.Skip(stream, mSkipAfterLength);
            return ReadPackage(stream, length);
        }
        catch (Exception e)
        {
            mLogger.Error(mTag + "解析包出错：" + e.Message + " Stack=" + e.StackTrace);
            // The base Filter turns this null into an error state.
            return null;
        }
    }

    public override void Reset()
    {
        base.Reset();
        mBodyLength = 0;
    }
}
