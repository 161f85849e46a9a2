using Engine.Ads;
using LuaBridge;
using Quill.Logging;

namespace Quill;

/// <summary>
/// Rewarded video ads of the Toutiao ad service for scripts: a script sends the ad request as JSON,
/// shows the loaded ad, and hears every event of the ad through "from_sdk_wrapper" with the provider
/// "toutiao", on the main thread whatever thread the ad service called back on.
/// </summary>
[LuaExport]
public sealed partial class ToutiaoWrapper : SdkWrapperBase, IRewardVideoAdListener, IRewardAdInteractionListener
{
    public const string ON_REWARD_VIDEO_AD_ERROR = "on_reward_video_ad_error";
    public const string ON_REWARD_VIDEO_AD_LOAD = "on_reward_video_ad_load";
    public const string ON_EXPRESS_REWARD_VIDEO_AD_LOAD = "on_express_reward_video_ad_load";
    public const string ON_REWARD_VIDEO_AD_CACHED = "on_reward_video_ad_cached";
    public const string ON_AD_SHOW = "on_ad_show";
    public const string ON_AD_VIDEO_BAR_CLICK = "on_ad_video_bar_click";
    public const string ON_AD_CLOSE = "on_ad_close";
    public const string ON_VIDEO_COMPLETE = "on_video_complete";
    public const string ON_VIDEO_ERROR = "on_video_error";
    public const string ON_REWARD_VERIFY = "on_reward_verify";

    static readonly Log mLog = LogManager.GetLogger(typeof(ToutiaoWrapper));

    IAdNative? mAdNative;

    public override string ProviderName => "toutiao";

    /// <summary>Asks the ad service for the permissions it needs.</summary>
    public void RequestPermissionIfNecessary() => AdSdk.Require().RequestPermissionIfNecessary();

    /// <summary>Loads a rewarded video for the request; a text that does not parse is an empty request, which the service refuses.</summary>
    public void LoadRewardVideoAd(string? json)
    {
        var adNative = mAdNative ?? throw new InvalidOperationException("ToutiaoWrapper: Init must succeed before ads are loaded.");
        var request = LoadAdRequest.Parse(json, mLog);
        var slot = new AdSlot.Builder()
            .SetCodeId(request.code_id)
            .SetImageAcceptedSize(request.image_width, request.image_height)
            .SetSupportDeepLink(request.deep_link)
            .SetAdCount(request.ad_count)
            .SetNativeAdType(request.native_ad_type)
            .SetRewardName(request.reward_name)
            .SetRewardAmount(request.reward_amount)
            .SetUserID(request.user_id)
            .SetOrientation(request.orientation)
            .SetMediaExtra(request.extra)
            .Build();
        adNative.LoadRewardVideoAd(slot, this);
    }

    protected override void OnInit()
    {
        base.OnInit();
        mAdNative = AdSdk.Require().CreateAdNative();
    }

    protected override void OnDispose() => mAdNative = null;

    void IRewardVideoAdListener.OnError(int code, string message) => SendToGame(ON_REWARD_VIDEO_AD_ERROR, new ErrorArgs(code, message));

    void IRewardVideoAdListener.OnRewardVideoAdLoad(RewardVideoAd ad)
    {
        ad.SetRewardAdInteractionListener(this);
        SendToGame(ON_REWARD_VIDEO_AD_LOAD, new AdArgs(ad));
    }

    /// <summary>An express ad plays like any other: the wrapper hears its events too, or a script would wait for its close forever.</summary>
    void IRewardVideoAdListener.OnExpressRewardVideoAdLoad(RewardVideoAd ad)
    {
        ad.SetRewardAdInteractionListener(this);
        SendToGame(ON_EXPRESS_REWARD_VIDEO_AD_LOAD, new AdArgs(ad));
    }

    void IRewardVideoAdListener.OnRewardVideoCached() => SendToGame(ON_REWARD_VIDEO_AD_CACHED, null);

    void IRewardAdInteractionListener.OnAdShow() => SendToGame(ON_AD_SHOW, null);

    void IRewardAdInteractionListener.OnAdVideoBarClick() => SendToGame(ON_AD_VIDEO_BAR_CLICK, null);

    void IRewardAdInteractionListener.OnAdClose() => SendToGame(ON_AD_CLOSE, null);

    void IRewardAdInteractionListener.OnVideoComplete() => SendToGame(ON_VIDEO_COMPLETE, null);

    void IRewardAdInteractionListener.OnVideoError() => SendToGame(ON_VIDEO_ERROR, null);

    void IRewardAdInteractionListener.OnRewardVerify(bool verify, int amount, string name) =>
        SendToGame(ON_REWARD_VERIFY, new RewardVerifyArgs(verify, amount, name));

    /// <summary>The arguments of "on_reward_video_ad_error".</summary>
    [LuaExport]
    public sealed class ErrorArgs(int code, string msg)
    {
        public int code { get; } = code;

        public string msg { get; } = msg;
    }

    /// <summary>The arguments of the two load events: the ad to show.</summary>
    [LuaExport]
    public sealed class AdArgs(RewardVideoAd ad)
    {
        public RewardVideoAd ad { get; } = ad;
    }

    /// <summary>The arguments of "on_reward_verify".</summary>
    [LuaExport]
    public sealed class RewardVerifyArgs(bool verify, int amount, string name)
    {
        public bool verify { get; } = verify;

        public int amount { get; } = amount;

        public string name { get; } = name;
    }
}
