namespace Engine.Ads;

/// <summary>The outcome of loading a rewarded video ad. The service may call it on any thread.</summary>
public interface IRewardVideoAdListener
{
    /// <summary>Loading failed with the service's error code and message.</summary>
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    void OnExpressRewardVideoAdLoad(RewardVideoAd ad);

    /// <summary>The video is on the device: showing it now plays without waiting.</summary>
    void OnRewardVideoCached();
}
