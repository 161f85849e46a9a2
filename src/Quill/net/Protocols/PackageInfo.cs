using InOutStream;

namespace Marlow.Platform.Core.Protocols;

/// <summary>One received packet; scripts read its body through <see cref="Stream"/>.</summary>
public sealed class PackageInfo
{
    /// <summary>The shared packet of every zero-length body; it has no stream.</summary>
    public static readonly PackageInfo Empty = new();

    PackageInfo()
    {
    }

    public PackageInfo(byte[] body)
    {
        Stream = new OutStream(body);
    }

    public PackageInfo(byte[] body, int offset, int length)
    {
        Stream = new OutStream(body, offset, length);
    }

    public OutStream? Stream { get; }
}
