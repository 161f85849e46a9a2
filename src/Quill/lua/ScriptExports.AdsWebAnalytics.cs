using LuaBridge;

// Ads, the web view, analytics and the camera: the loaded ad scripts show, the web view object they set up,
// the service their analytics events go to, and the camera picture a QR scanner shows (its size, turn and
// whether it plays, to fit the view to it).
[assembly: LuaExportType(typeof(Engine.Ads.RewardVideoAd), Hide = [nameof(Engine.Ads.RewardVideoAd.SetRewardAdInteractionListener), nameof(Engine.Ads.RewardVideoAd.InteractionListener)])]
[assembly: LuaExportType(typeof(Engine.Web.WebViewObject))]
[assembly: LuaExportType(typeof(Engine.Analytics.AnalyticsService), Hide = [nameof(Engine.Analytics.AnalyticsService.Backend), nameof(Engine.Analytics.AnalyticsService.Clock)])]
[assembly: LuaExportType(typeof(Engine.WebCamTexture), Hide = [nameof(Engine.WebCamTexture.Source)])]
