using System.Text;
using System.Text.Json;
using Quill.Http;
using Quill.Logging;

namespace Quill.LuaExtensions;

/// <summary>
/// Text and JSON documents of the resource server for the developer tools, over the updater's HTTP layer.
/// A JSON document is retried after web failures: three times for any failure, more for the transient
/// ones (no response, a dropped kept-alive connection, a time-out), waiting n seconds after the n-th.
/// </summary>
sealed class RemoteText(HttpTransport transport, TimeProvider clock)
{
    /// <summary>Retries of any web failure.</summary>
    public const int RETRIES = 3;

    /// <summary>Retries of a transient failure: bounded, so a server that never answers ends the worker.</summary>
    public const int TRANSIENT_RETRIES = 10;

    static readonly JsonSerializerOptions mJson = new() { IncludeFields = true };

    /// <summary>The body of a 200 response as UTF-8 text; any other status fails with <see cref="UnexpectedStatusException"/>.</summary>
    public async Task<string> GetAsync(string url)
    {
        using var response = await transport.GetAsync(url, keepAlive: true, CancellationToken.None).ConfigureAwait(false);
        if (response.StatusCode != 200)
        {
            throw new UnexpectedStatusException(response.StatusCode);
        }
        await response.OpenBodyAsync(CancellationToken.None).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = await response.ReadAsync(buffer, CancellationToken.None).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
        }
        return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    /// <summary>
    /// The document at <paramref name="url"/>, or null: after the retries are spent <paramref name="exhausted"/>
    /// hears the URL and the error; any other failure goes to <paramref name="failed"/>.
    /// </summary>
    public async Task<T?> ReadJsonAsync<T>(string url, Log log, string retryFormat, Action<string, string>? exhausted, Action<string, Exception> failed)
        where T : class
    {
        for (var retries = 0; ; retries++)
        {
            try
            {
                return JsonSerializer.Deserialize<T>(await GetAsync(url).ConfigureAwait(false), mJson);
            }
            catch (HttpTransferException e)
            {
                var transient = e.Kind is HttpFailureKind.ReceiveFailure or HttpFailureKind.KeepAliveFailure or HttpFailureKind.Timeout;
                if (retries >= (transient ? TRANSIENT_RETRIES : RETRIES))
                {
                    exhausted?.Invoke(url, e.Message);
                    return null;
                }
                log.WarnFormat(retryFormat, retries, e.Kind, url);
                await Task.Delay(TimeSpan.FromSeconds(retries + 1), clock).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failed(url, e);
                return null;
            }
        }
    }

    /// <summary>The status of a response that is neither 200 nor a failure of the transport.</summary>
    public static int StatusOf(Exception e) => e switch
    {
        UnexpectedStatusException s => s.Status,
        HttpTransferException { StatusCode: > 0 } h => h.StatusCode,
        _ => 0,
    };

    public sealed class UnexpectedStatusException(int status) : Exception("unexpected status " + status)
    {
        public int Status { get; } = status;
    }
}
