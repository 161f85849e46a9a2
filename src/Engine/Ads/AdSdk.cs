namespace Engine.Ads;

/// <summary>
/// The platform's rewarded video ad service: the platform layer installs its manager at start-up; a
/// platform without one has no ads, and asking for them is an error naming that.
/// </summary>
public static class AdSdk
{
    static IAdManager? mManager;

    /// <summary>The installed manager, or null on a platform without ads.</summary>
    public static IAdManager? Manager
    {
        get => Volatile.Read(ref mManager);
        set => Volatile.Write(ref mManager, value);
    }

    /// <summary>The installed manager; an <see cref="InvalidOperationException"/> when there is none.</summary>
    public static IAdManager Require() =>
        Manager ?? throw new InvalidOperationException("No ad SDK is installed on this platform.");
}
