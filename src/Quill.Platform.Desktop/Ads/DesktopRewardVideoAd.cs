/*
 * Lets an ad open the overlay at most once, and only while no other overlay is current.
 */
using Engine;
using Engine.Ads;

namespace Quill.Platform.Desktop;

/// <summary>A loaded desktop rewarded video: showing it opens the overlay that plays it.</summary>
sealed class DesktopRewardVideoAd(AdSlot slot) : RewardVideoAd
{
    bool mShown;

    public AdSlot Slot => slot;

    public override string CodeId => slot.CodeId;

    public override bool IsShown => mShown;

    public override void ShowRewardVideoAd()
    {
        if (mShown)
        {
            Debug.LogWarning($"[DesktopAds] the rewarded video of {slot.CodeId} was shown already; an ad shows once.");
            return;
        }
        // Returns before mShown is set, so a refused ad can still be shown later.
        if (RewardVideoOverlay.Current is not null)
        {
            Debug.LogWarning($"[DesktopAds] another rewarded video is playing; {slot.CodeId} is not shown.");
            return;
        }
        // Set before Open, which calls OnAdShow synchronously; a listener reading IsShown there
        // sees true.
        mShown = true;
        RewardVideoOverlay.Open(this);
    }
}
