using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Quill.Http;

/// <summary>
/// The one HTTP client of the process: one <see cref="HttpClient"/> over <see cref="SocketsHttpHandler"/>
/// whose failures arrive as <see cref="HttpTransferException"/> with a <see cref="HttpFailureKind"/>,
/// and whose connect and read limits run on the given clock. It depends on nothing else of ours, so
/// the engine layer can fetch through it as the shell's download workers do.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    static readonly Lazy<HttpTransport> mDefault = new(() => new HttpTransport());

    readonly HttpClient mClient;
    readonly TimeProvider mClock;

    public HttpTransport(HttpLimits? limits = null, TimeProvider? clock = null)
    {
        Limits = limits ?? new HttpLimits();
        mClock = clock ?? TimeProvider.System;
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = ConnectAsync,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        // Limits are ours, per phase; the client-wide timeout would count the whole body.
        mClient = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The process-wide transport with the default limits and the system clock.</summary>
    public static HttpTransport Default => mDefault.Value;

    public HttpLimits Limits { get; }

    internal TimeProvider Clock => mClock;

    /// <summary>
    /// Sends a GET and returns once the response headers are in. Statuses of 400 and above fail with
    /// <see cref="HttpFailureKind.ProtocolError"/>; other statuses are the caller's to judge.
    /// </summary>
    /// <param name="keepAlive">false sends "Connection: close", so the connection ends with the response.</param>
    public async Task<HttpTransferResponse> GetAsync(string url, bool keepAlive, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        using var request = new HttpRequestMessage(HttpMethod.Get, url) { Version = HttpVersion.Version11 };
        request.Headers.ConnectionClose = !keepAlive;
        using var limit = new CancellationTokenSource(Limits.ReadTimeout, mClock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
        HttpResponseMessage response;
        try
        {
            response = await mClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new HttpTransferException(HttpFailureKind.Timeout, "no response within " + Limits.ReadTimeout + ": " + url, e);
        }
        catch (HttpRequestException e)
        {
            throw HttpFailureClassifier.Classify(e, keepAlive, url);
        }

        var status = (int)response.StatusCode;
        if (status >= 400)
        {
            var name = HttpTransferResponse.NameOf(response);
            response.Dispose();
            throw new HttpTransferException(HttpFailureKind.ProtocolError, status + " " + name + ": " + url, statusCode: status);
        }
        return new HttpTransferResponse(response, this);
    }

    async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = new CancellationTokenSource(Limits.ConnectTimeout, mClock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, linked.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("no connection within " + Limits.ConnectTimeout + " to " + context.DnsEndPoint);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Dispose() => mClient.Dispose();
}
