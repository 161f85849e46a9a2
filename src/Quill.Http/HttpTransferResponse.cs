using System.Net.Http;

namespace Quill.Http;

/// <summary>
/// A response whose headers have arrived. The body is read in pieces; each read must complete within
/// the transport's read limit or it fails with <see cref="HttpFailureKind.Timeout"/>. Other failures
/// while reading the body are <see cref="IOException"/>s.
/// </summary>
public sealed class HttpTransferResponse : IDisposable
{
    readonly HttpResponseMessage mResponse;
    readonly HttpTransport mTransport;
    readonly CancellationTokenSource mReadLimit;
    Stream? mBody;

    internal HttpTransferResponse(HttpResponseMessage response, HttpTransport transport)
    {
        mResponse = response;
        mTransport = transport;
        mReadLimit = new CancellationTokenSource(Timeout.InfiniteTimeSpan, transport.Clock);
    }

    public int StatusCode => (int)mResponse.StatusCode;

    /// <summary>The status as a name ("OK", "NoContent"), for log lines.</summary>
    public string StatusName => NameOf(mResponse);

    /// <summary>The announced body length, when the server sent one.</summary>
    public long? ContentLength => mResponse.Content.Headers.ContentLength;

    /// <summary>Makes the body readable.</summary>
    public async Task OpenBodyAsync(CancellationToken cancellationToken)
    {
        mBody ??= await mResponse.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Reads the next piece of the body into <paramref name="buffer"/>; 0 at its end.</summary>
    public async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        await OpenBodyAsync(cancellationToken).ConfigureAwait(false);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, mReadLimit.Token);
        mReadLimit.CancelAfter(mTransport.Limits.ReadTimeout);
        try
        {
            return await mBody!.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (mReadLimit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new HttpTransferException(HttpFailureKind.Timeout,
                "no data within " + mTransport.Limits.ReadTimeout + ": " + mResponse.RequestMessage?.RequestUri, e);
        }
        finally
        {
            mReadLimit.CancelAfter(Timeout.InfiniteTimeSpan);
        }
    }

    internal static string NameOf(HttpResponseMessage response) =>
        Enum.IsDefined(response.StatusCode) ? response.StatusCode.ToString() : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        mBody?.Dispose();
        mResponse.Dispose();
        mReadLimit.Dispose();
    }
}
