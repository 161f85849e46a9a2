namespace Quill.Http;

/// <summary>Time limits of an <see cref="HttpTransport"/>. A limit that expires fails the transfer as a timeout.</summary>
public sealed record HttpLimits
{
    /// <summary>Longest wait for a connection to be established.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the response headers, and for each read of the body.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
