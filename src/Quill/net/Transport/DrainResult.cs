namespace Marlow.Platform.Core.Transport;

/// <summary>How a pass of the receive buffer through its filter ended.</summary>
public enum DrainResult
{
    /// <summary>Every complete packet was handed on; the rest waits for more bytes.</summary>
    NeedMore = 0,

    /// <summary>The filter found the stream broken.</summary>
    FilterError = 1,

    /// <summary>A header announced a packet larger than the limit.</summary>
    TooLarge = 2,
}
