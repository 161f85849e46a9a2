namespace Engine.Networking;

/// <summary>What a transfer brought back, handed from the background to the main thread in one piece.</summary>
sealed record WebResponse(WebRequestResult Result, long Code, string? Error, byte[]? Bytes, DecodedImage? Image)
{
    public static WebResponse Failed(WebRequestResult result, string error, long code = 0, byte[]? bytes = null) =>
        new(result, code, error, bytes, null);

    /// <summary>The answer for bytes that arrived with a success status: decoded when a texture was asked for.</summary>
    public static WebResponse Arrived(string url, long code, byte[] bytes, bool isTexture)
    {
        if (!isTexture)
        {
            return new WebResponse(WebRequestResult.Success, code, null, bytes, null);
        }
        return ImageCodec.TryDecode(bytes, out var image)
            ? new WebResponse(WebRequestResult.Success, code, null, bytes, image)
            : Failed(WebRequestResult.DataProcessingError, "not a PNG or JPEG image (" + bytes.Length + " bytes): " + url, code, bytes);
    }

    /// <summary>This answer once <paramref name="received"/> has had the bytes of a success; a handler that throws fails it.</summary>
    public WebResponse HandOver(Action<byte[]>? received, string url)
    {
        if (received is null || Result != WebRequestResult.Success || Bytes is not { } bytes)
        {
            return this;
        }
        try
        {
            received(bytes);
            return this;
        }
        catch (Exception e)
        {
            return Failed(WebRequestResult.DataProcessingError, "the received bytes were not taken (" + e.Message + "): " + url, Code, bytes);
        }
    }

    public static WebResponse FromLocal(string url, byte[]? bytes, bool isTexture) =>
        bytes is null
            ? Failed(WebRequestResult.ProtocolError, "404 Not Found: " + url, 404)
            : Arrived(url, 200, bytes, isTexture);
}
