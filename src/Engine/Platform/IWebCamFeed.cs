namespace Engine;

/// <summary>One started camera. Disposing it stops the camera.</summary>
public interface IWebCamFeed : IDisposable
{
    /// <summary>Clockwise angle in degrees by which the pictures must be turned to show upright.</summary>
    int VideoRotationAngle { get; }

    /// <summary>Whether the pictures arrive upside down (mirrored on the vertical axis).</summary>
    bool VideoVerticallyMirrored { get; }

    /// <summary>
    /// The picture that arrived since the last poll, or null; <paramref name="realTime"/> is the engine's
    /// real seconds, so a stepped clock decides when pictures come.
    /// </summary>
    DecodedImage? Poll(double realTime);
}
