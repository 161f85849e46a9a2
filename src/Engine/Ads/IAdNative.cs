namespace Engine.Ads;

/// <summary>Loads ads for placements; the outcome arrives through the listener, possibly on another thread.</summary>
public interface IAdNative
{
    void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener);
}
