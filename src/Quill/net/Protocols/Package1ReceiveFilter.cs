/*
 * Sets up the shared single-layout filter for the long header: 4 + 1 + 4 bytes through the length,
 * then 14 skipped, make 23.
 */
using Quill.Logging;

namespace Marlow.Platform.Core.Protocols;

/// <summary>Long-header packets only (23 bytes).</summary>
public sealed class Package1ReceiveFilter : SingleLayoutReceiveFilter
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(Package1ReceiveFilter));

    public Package1ReceiveFilter()
        : base(NetHead.PACKETHEADLENGTH, 3 * NetHead.INTLENGTH + 2 * NetHead.BYTELENGTH, "[Package1]", mLogger)
    {
    }
}
