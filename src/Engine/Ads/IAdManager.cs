namespace Engine.Ads;

/// <summary>The ad service's entry point: ad loaders and the permissions the service needs.</summary>
public interface IAdManager
{
    /// <summary>A new ad loader.</summary>
    IAdNative CreateAdNative();

    /// <summary>Asks the user for the permissions the ad service needs, when it has not got them yet.</summary>
    void RequestPermissionIfNecessary();
}
