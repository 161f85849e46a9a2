namespace Marlow.Platform.Core.Transport;

/// <summary>Whether a receive filter can go on; the TCP client closes the connection on <see cref="Error"/>.</summary>
public enum ReceiveFilterState
{
    Normal = 0,
    Error = 1,
}
