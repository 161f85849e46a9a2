namespace Quill.Http;

/// <summary>A classified failure of an HTTP transfer.</summary>
public sealed class HttpTransferException : Exception
{
    public HttpTransferException(HttpFailureKind kind, string message, Exception? inner = null, int statusCode = 0)
        : base(message, inner)
    {
        Kind = kind;
        StatusCode = statusCode;
    }

    public HttpFailureKind Kind { get; }

    /// <summary>The response status for <see cref="HttpFailureKind.ProtocolError"/>, else 0.</summary>
    public int StatusCode { get; }
}
