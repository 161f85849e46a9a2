/*
 * Decides a load's outcome from the slot's code id at once, but delivers it through AdScheduler,
 * so the listener is called from a later scheduler update and not from inside the load call. A
 * successful load queues a second, cached callback from within the first.
 */
using Engine;
using Engine.Ads;

namespace Quill.Platform.Desktop;

/// <summary>Loads the desktop's rewarded videos: the outcome reaches the listener after the load delay.</summary>
sealed class DesktopAdNative : IAdNative
{
    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        var scheduler = AdScheduler.Current();
        if (slot.CodeId.Length == 0)
        {
            Debug.LogWarning("[DesktopAds] a rewarded video was asked for without a code id; refused.");
            scheduler.After(DesktopAdManager.LOAD_DELAY, () => listener.OnError(DesktopAdPlacements.EMPTY_CODE_ID_CODE, DesktopAdPlacements.EMPTY_CODE_ID_MESSAGE));
            return;
        }
        if (slot.CodeId == DesktopAdPlacements.NO_FILL)
        {
            scheduler.After(DesktopAdManager.LOAD_DELAY, () => listener.OnError(DesktopAdPlacements.NO_FILL_CODE, DesktopAdPlacements.NO_FILL_MESSAGE));
            return;
        }
        var ad = new DesktopRewardVideoAd(slot);
        scheduler.After(DesktopAdManager.LOAD_DELAY, () =>
        {
            if (slot.CodeId == DesktopAdPlacements.EXPRESS)
            {
                listener.OnExpressRewardVideoAdLoad(ad);
            }
            else
            {
                listener.OnRewardVideoAdLoad(ad);
            }
            // Queued only once the load callback has returned, so cached follows loaded by at
            // least CACHE_DELAY, even after a late frame. If that callback throws, no cached
            // callback is queued.
            scheduler.After(DesktopAdManager.CACHE_DELAY, listener.OnRewardVideoCached);
        });
    }
}
