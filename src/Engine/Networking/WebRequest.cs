using System.Collections.Concurrent;

namespace Engine.Networking;

/// <summary>
/// One GET of a URL, for its bytes or for a texture decoded from them. Sending starts the transfer
/// in the background; the engine looks at it once per frame, so <see cref="IsDone"/>, the flags, the
/// bytes and the texture change only on the main thread, at the start of a frame. "http(s)" goes to
/// the network, "file" to the disk, and other schemes to the local content sources the platform
/// installs with <see cref="SetLocalContent"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly ConcurrentDictionary<string, Func<string, byte[]?>> mLocalContent = new(StringComparer.OrdinalIgnoreCase);

    readonly bool mIsTexture;
    readonly CancellationTokenSource mCancel = new();
    WebRequestAsyncOperation? mOperation;
    WebResponse? mResponse;
    DecodedImage? mImage;
    Texture2D? mTexture;

    WebRequest(string url, bool isTexture, bool readable)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        mIsTexture = isTexture;
        IsReadable = readable;
    }

    /// <summary>A request for the bytes at <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, false, false);

    /// <summary>A request for an image at <paramref name="url"/>, decoded into <see cref="Texture"/>.</summary>
    /// <param name="nonReadable">true drops the pixels on the CPU side once the device has them.</param>
    public static WebRequest GetTexture(string url, bool nonReadable = false) => new(url, true, !nonReadable);

    /// <summary>
    /// Answers requests for <paramref name="scheme"/> ("fs", "jar") with the bytes <paramref name="reader"/>
    /// returns for the whole URL, null meaning "not found"; a null reader removes the scheme. Readers run
    /// on the main thread when a request is sent.
    /// </summary>
    public static void SetLocalContent(string scheme, Func<string, byte[]?>? reader)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        if (reader is null)
        {
            mLocalContent.TryRemove(scheme, out _);
        }
        else
        {
            mLocalContent[scheme] = reader;
        }
    }

    /// <summary>The URL; it may be changed until the request is sent.</summary>
    public string Url
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (mOperation is not null)
            {
                throw new InvalidOperationException("The URL of a sent request cannot change: " + field);
            }
            field = value;
        }
    }

    public bool IsReadable { get; }

    /// <summary>Checks the server's certificate instead of the platform's standard check, when set.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>
    /// Given the bytes of a successful answer as soon as they are complete (and decoded, for a texture
    /// request), on the transfer's thread (at sending, for local content), before the request is seen
    /// done: work on them, such as storing them, then runs beside other transfers instead of waiting for
    /// a frame. Read when the request is sent; a handler that throws fails the request with
    /// <see cref="WebRequestResult.DataProcessingError"/>.
    /// </summary>
    public Action<byte[]>? BytesReceived { get; set; }

    /// <summary>Seconds the whole transfer may take; 0 is the default of 60.</summary>
    public int Timeout { get; set; }

    public WebRequestResult Result { get; private set; }

    public bool IsDone => Result != WebRequestResult.InProgress;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>What went wrong, or null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The status of the answer (200 for local content found, 404 for local content missing), or 0.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The downloaded bytes once done, or null.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The decoded texture of a successful texture request, made on first use; null otherwise.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (mTexture is null && mImage is { } image)
            {
                // The texture takes the decoded pixels over: the decoder made them for it alone.
                mTexture = new Texture2D(image);
                mTexture.Apply(false, !IsReadable);
                mImage = null;
            }
            return mTexture;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Starts the transfer; a request is sent once. Needs a running engine.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (mOperation is not null)
        {
            throw new InvalidOperationException("A web request is sent only once: " + Url);
        }
        Func<Task> transfer;
        var received = BytesReceived;
        if (mLocalContent.TryGetValue(SchemeOf(Url), out var reader))
        {
            mResponse = ReadLocal(reader, Url, mIsTexture).HandOver(received, Url);
            transfer = () => Task.CompletedTask;
        }
        else
        {
            var timeout = TimeSpan.FromSeconds(Timeout > 0 ? Timeout : 60);
            var url = Url;
            var handler = CertificateHandler;
            var isTexture = mIsTexture;
            var token = mCancel.Token;
            transfer = async () => mResponse = (await WebTransfer.FetchAsync(url, handler, isTexture, timeout, token).ConfigureAwait(false)).HandOver(received, url);
        }
        mOperation = new WebRequestAsyncOperation(this, transfer);
        return mOperation;
    }

    /// <summary>On the main thread once the transfer has ended: the answer becomes visible.</summary>
    internal void TakeAnswer(Exception? failure)
    {
        if (IsDisposed)
        {
            return;
        }
        var response = mResponse ?? WebResponse.Failed(WebRequestResult.ConnectionError, failure?.Message ?? "no answer: " + Url);
        ResponseCode = response.Code;
        Bytes = response.Bytes;
        mImage = response.Image;
        Error = response.Error;
        Result = response.Result;
    }

    static WebResponse ReadLocal(Func<string, byte[]?> reader, string url, bool isTexture)
    {
        try
        {
            return WebResponse.FromLocal(url, reader(url), isTexture);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return WebResponse.Failed(WebRequestResult.ConnectionError, e.Message + ": " + url);
        }
    }

    static string SchemeOf(string url)
    {
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 ? url[..colon] : string.Empty;
    }

    /// <summary>Stops a transfer still running; the texture, once handed out, belongs to its taker.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        mCancel.Cancel();
        mImage = null;
    }
}
