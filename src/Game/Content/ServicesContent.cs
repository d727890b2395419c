using Engine;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// The outside-service objects of the scene as a designer sets them up: the ad manager, the ad helper, interstitial
/// pacing, the review request, analytics with its adapters, notifications and games services.
/// </summary>
public static class ServicesContent
{
    public static void Build(Scene scene, GameSetting setting)
    {
        var ads = scene.CreateObject(typeof(AdsManager).FullName!).AddComponent<AdsManager>();
        ads.kGameSetting = setting;
        ads.kIsInterstitialActive = true;
        ads.kIsRewardVideoActive = true;
        ads.kIsBannerActive = false;

        scene.CreateObject("GameAdsHelper").AddComponent<GameAdsHelper>();

        var pacing = scene.CreateObject("OrvelInterstitialAdsController").AddComponent<OrvelInterstitialAdsController>();
        pacing.ProjectKey = "ov28ads";
        pacing.AdsType = eAdsType.Stage;
        pacing.DataList = new List<AdsData>
        {
            new(1, 3, 3, 90f),
            new(2, 2, 3, 75f),
            new(4, 1, 2, 60f),
        };

        // The popup objects are wired by the screens while the scene is built.
        var review = scene.CreateObject("OrvelRequestReviewController").AddComponent<OrvelRequestReviewController>();
        review.kGameSetting = setting;
        review.Data = new ReqReviewData
        {
            StrPopupText = "Enjoying the game?\\nPlease rate it in the store!",
            ConditionType = eConditionType.Stage,
            StageConditionList = new List<int> { 10, 25, 50 },
            PlayTimeCondition = 30f,
            MaxRequestCount = 2,
        };

        var analytics = scene.CreateObject(typeof(AnalyticsManager).FullName!);
        analytics.AddComponent<AttributionAnalyticsController>().GetConversionData = setting.SharedInfo?.getConversionData == true;
        analytics.AddComponent<GameEventsAnalyticsController>();
        analytics.AddComponent<SocialAnalyticsController>();
        analytics.AddComponent<AnalyticsManager>().kGameSetting = setting;

        scene.CreateObject(typeof(NotificationManager).FullName!).AddComponent<NotificationManager>();
        scene.CreateObject(typeof(SocialManager).FullName!).AddComponent<SocialManager>();
    }
}
