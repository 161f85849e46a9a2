/*
 * Turns one URL into a WebResponse, with timeouts and the usual connection, URL and I/O errors
 * returned as failed responses. FetchAsync reads a "file:" URL from disk and sends any other over
 * HTTP, through the shared client or one built around the request's certificate handler. Bytes
 * that arrive go through WebResponse.Arrived, so a texture is decoded as part of the transfer. One
 * token, linked to the caller's and armed with the timeout, bounds connecting, headers and body
 * together.
 */
using System.Net;
using System.Net.Http;

namespace Engine.Networking;

/// <summary>
/// The transfers behind <see cref="WebRequest"/>: one shared <see cref="HttpClient"/> for every request
/// that uses the standard certificate check (HTTP/1.1 and HTTP/2, compressed answers unpacked), and a
/// client of its own, dropped afterwards, for a request with a certificate handler.
/// </summary>
static class WebTransfer
{
    // Larger announced bodies are gathered as they come, so a wrong length cannot reserve a huge array up front.
    const int MAX_SIZED_BODY = 64 * 1024 * 1024;

    /// <summary>
    /// The client's own timeout is off because its 100-second default would cut longer limits short
    /// and, with ResponseHeadersRead, would not cover the body.
    /// </summary>
    static readonly HttpClient mShared = new(CreateHandler(null)) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public static async Task<WebResponse> FetchAsync(string url, CertificateHandler? certificates, bool isTexture,
        TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        try
        {
            if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                return await ReadFileAsync(url, isTexture, limit.Token).ConfigureAwait(false);
            }
            if (certificates is null)
            {
                return await GetAsync(mShared, url, isTexture, limit.Token).ConfigureAwait(false);
            }
            using var own = new HttpClient(CreateHandler(certificates)) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            // Awaited rather than returned as a task, since leaving the method disposes the client
            // and would break a transfer still running.
            return await GetAsync(own, url, isTexture, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // Reached only when the time limit fired; cancellation by the caller passes the filter
            // by and leaves as an exception.
            return WebResponse.Failed(WebRequestResult.ConnectionError, "no answer within " + timeout.TotalSeconds + " s: " + url);
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, MessageOf(e) + ": " + url);
        }
        catch (UriFormatException e)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, e.Message + ": " + url);
        }
        catch (IOException e)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, e.Message + ": " + url);
        }
    }

    static async Task<WebResponse> GetAsync(HttpClient client, string url, bool isTexture, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url)
        {
            Version = HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        // Returning at the headers lets ReadBodyAsync see the announced length before anything is
        // buffered.
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        var bytes = await ReadBodyAsync(response.Content, cancellationToken).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        if (code >= 400)
        {
            // The error body is kept, so a caller can still read what the server sent with a 404
            // or 500.
            return WebResponse.Failed(WebRequestResult.ProtocolError,
                "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase + ": " + url, code, bytes);
        }
        return WebResponse.Arrived(url, code, bytes, isTexture);
    }

    /// <summary>
    /// The body; one of announced length is read straight into an array of that size, instead of being
    /// gathered in a buffer and copied out. An answer cut short fails as the transfer's connection did.
    /// </summary>
    static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken cancellationToken)
    {
        // Unpacking a compressed answer removes its Content-Length, so those bodies are gathered
        // here too.
        if (content.Headers.ContentLength is not { } length || length > MAX_SIZED_BODY)
        {
            return await content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
        var bytes = new byte[length];
        var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            // A body that ends early throws EndOfStreamException, an IOException, which FetchAsync
            // reports as a ConnectionError.
            await stream.ReadExactlyAsync(bytes, cancellationToken).ConfigureAwait(false);
        }
        return bytes;
    }

    static async Task<WebResponse> ReadFileAsync(string url, bool isTexture, CancellationToken cancellationToken)
    {
        // LocalPath undoes percent-escapes, so "a%20b.png" opens "a b.png".
        var path = new Uri(url).LocalPath;
        try
        {
            var bytes = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
            return WebResponse.Arrived(url, 200, bytes, isTexture);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // A missing file becomes a 404 ProtocolError, like missing local content, while other
            // I/O errors become a ConnectionError.
            return WebResponse.FromLocal(url, null, isTexture);
        }
    }

    /// <summary>
    /// Connections are replaced after two minutes, so the long-lived shared client picks up DNS
    /// changes.
    /// </summary>
    static SocketsHttpHandler CreateHandler(CertificateHandler? certificates)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (certificates is not null)
        {
            // The handler's verdict alone decides; a refusal fails the handshake and surfaces as
            // an HttpRequestException.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => certificates.Check(certificate, errors);
        }
        return handler;
    }

    /// <summary>
    /// The outer message is often general and the cause nested, so the chain is joined as "outer
    /// (inner) (innermost)".
    /// </summary>
    static string MessageOf(Exception error)
    {
        var text = error.Message;
        for (var inner = error.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " (" + inner.Message + ")";
        }
        return text;
    }
}
