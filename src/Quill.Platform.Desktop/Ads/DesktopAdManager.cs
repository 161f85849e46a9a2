using Engine;
using Engine.Ads;

namespace Quill.Platform.Desktop;

/// <summary>
/// The desktop's rewarded video ad service: ads load after a short delay on the engine's clock and
/// "play" as an overlay in the window with a countdown; chosen placements fail on purpose
/// (<see cref="DesktopAdPlacements"/>). Everything runs on the main thread, in frames.
/// </summary>
public sealed class DesktopAdManager : IAdManager
{
    /// <summary>From the request to the load callback, in the engine's real seconds.</summary>
    public static readonly TimeSpan LOAD_DELAY = TimeSpan.FromSeconds(0.5);

    /// <summary>From the load callback to the cached callback.</summary>
    public static readonly TimeSpan CACHE_DELAY = TimeSpan.FromSeconds(0.5);

    /// <summary>How long the video "plays" before it completes and the close button works.</summary>
    public static readonly TimeSpan VIDEO_LENGTH = TimeSpan.FromSeconds(5);

    /// <summary>How long the failing placement plays before its video error.</summary>
    public static readonly TimeSpan VIDEO_ERROR_AFTER = TimeSpan.FromSeconds(1);

    /// <summary>Makes this the platform's ad service.</summary>
    public static void Install() => AdSdk.Manager = new DesktopAdManager();

    public IAdNative CreateAdNative() => new DesktopAdNative();

    public void RequestPermissionIfNecessary() => Debug.Log("[DesktopAds] the desktop ad service needs no permissions.");
}
