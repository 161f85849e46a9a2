using LuaBridge;

// Ads, the web view and analytics: the loaded ad scripts show, the web view object they set up and the
// service their analytics events go to.
[assembly: LuaExportType(typeof(Engine.Ads.RewardVideoAd), Hide = [nameof(Engine.Ads.RewardVideoAd.SetRewardAdInteractionListener), nameof(Engine.Ads.RewardVideoAd.InteractionListener)])]
[assembly: LuaExportType(typeof(Engine.Web.WebViewObject))]
[assembly: LuaExportType(typeof(Engine.Analytics.AnalyticsService), Hide = [nameof(Engine.Analytics.AnalyticsService.Backend), nameof(Engine.Analytics.AnalyticsService.Clock)])]
