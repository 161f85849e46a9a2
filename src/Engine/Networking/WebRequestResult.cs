namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the connection failed, broke, timed out or the certificate was refused.</summary>
    ConnectionError,

    /// <summary>The server (or the local content) answered with a status of 400 or above.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be turned into what was asked for (a texture that is no image).</summary>
    DataProcessingError,
}
