namespace Engine.Ads;

/// <summary>What happens while a rewarded video ad is shown. The service may call it on any thread.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();

    void OnAdVideoBarClick();

    void OnAdClose();

    void OnVideoComplete();

    void OnVideoError();

    /// <summary>The service's verdict on the reward: <paramref name="verify"/> false means no reward is due.</summary>
    void OnRewardVerify(bool verify, int amount, string name);
}
