namespace Engine.Ads;

/// <summary>A loaded rewarded video ad: scripts show it once; its events go to the interaction listener.</summary>
public abstract class RewardVideoAd
{
    IRewardAdInteractionListener? mListener;

    /// <summary>The placement the ad was loaded for.</summary>
    public abstract string CodeId { get; }

    /// <summary>Whether the ad was shown already (an ad shows once).</summary>
    public abstract bool IsShown { get; }

    /// <summary>The listener that hears the ad's show, click, completion, reward and close.</summary>
    public IRewardAdInteractionListener? InteractionListener => Volatile.Read(ref mListener);

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener? listener) => Volatile.Write(ref mListener, listener);

    /// <summary>Shows the ad; a second show of the same ad is refused with a warning.</summary>
    public abstract void ShowRewardVideoAd();
}
