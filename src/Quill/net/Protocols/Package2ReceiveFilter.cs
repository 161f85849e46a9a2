/*
 * Sets up the shared single-layout filter for the short header: 9 bytes through the length, then 1
 * skipped, make 10.
 */
using Quill.Logging;

namespace Marlow.Platform.Core.Protocols;

/// <summary>Short-header packets only (10 bytes).</summary>
public sealed class Package2ReceiveFilter : SingleLayoutReceiveFilter
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(Package2ReceiveFilter));

    public Package2ReceiveFilter()
        : base(NetHead.PACKETHEAD2LENGTH, NetHead.BYTELENGTH, "[Package2]", mLogger)
    {
    }
}
