namespace Engine;

/// <summary>The platform's cameras: which there are, and a picture feed for one of them.</summary>
public interface IWebCamSource
{
    IReadOnlyList<WebCamDevice> Devices { get; }

    /// <summary>Starts the camera; it delivers pictures as near the requested size as it can (0 lets it choose).</summary>
    IWebCamFeed Open(WebCamDevice device, int requestedWidth, int requestedHeight);
}
