using System.Buffers;
using Marlow.Platform.Core.Protocols;

namespace Marlow.Platform.Core.Transport;

/// <summary>
/// A filter for one header layout of a fixed size: waits for the header, asks the body length,
/// then waits for header and body and resolves them from the packet's first byte.
/// </summary>
public abstract class FixedHeaderReceiveFilter : ReceiveFilterBase
{
    readonly SequenceReadStream mStream = new();
    bool mHeaderRead;

    protected FixedHeaderReceiveFilter(int headerSize)
        : base(headerSize)
    {
        HeaderSize = headerSize;
    }

    public int HeaderSize { get; }

    public override PackageInfo? Filter(ReadOnlySequence<byte> data, out int rest)
    {
        if (!TryExamine(ref data, out rest))
        {
            return null;
        }
        mStream.Reset(data);
        if (!mHeaderRead)
        {
            var bodyLength = GetBodyLengthFromHeader(mStream, HeaderSize);
            if (bodyLength < 0 || bodyLength > int.MaxValue - HeaderSize)
            {
                SetError();
                return null;
            }
            mHeaderRead = true;
            NeededLength = HeaderSize + bodyLength;
            if (bodyLength > 0)
            {
                return null;
            }
            mStream.Position = 0;
        }
        var package = ResolvePackage(mStream);
        if (package == null)
        {
            SetError();
        }
        return package;
    }

    public override void Reset()
    {
        base.Reset();
        mHeaderRead = false;
    }

    /// <summary>The body length named by the header at the start of <paramref name="stream"/>.</summary>
    public abstract int GetBodyLengthFromHeader(Stream stream, int length);

    /// <summary>The packet whose header starts <paramref name="stream"/>; none when it cannot be read.</summary>
    public abstract PackageInfo? ResolvePackage(Stream stream);
}
