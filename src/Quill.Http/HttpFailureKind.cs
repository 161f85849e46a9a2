namespace Quill.Http;

/// <summary>How a transfer failed; the download worker decides from this whether and how often to retry.</summary>
public enum HttpFailureKind
{
    /// <summary>The connection broke before the response was received.</summary>
    ReceiveFailure,

    /// <summary>A connection the request asked to keep alive was closed before the response was received.</summary>
    KeepAliveFailure,

    /// <summary>A connect or read limit expired.</summary>
    Timeout,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,

    /// <summary>No connection could be made (refused, unreachable, name not resolved).</summary>
    ConnectFailure,

    /// <summary>Anything else the HTTP stack reported.</summary>
    Other,
}
