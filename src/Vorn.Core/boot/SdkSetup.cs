using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Builds the run's ads and analytics under one <see cref="NativeSdkCenter"/>: the analytics
/// manager with the kit and screen-flow back-ends, and the ad manager with the desktop kit's
/// provider when an ad provider is set (<see cref="AdSettings"/>), else the provider of a build
/// without ads. Made before the script module starts, which publishes the pacing values at once.
/// </summary>
public static class SdkSetup
{
    public const string OBJECT = "NativeSdkCenter";
    public const string INTERSTITIAL_UNIT = "desktop-interstitial";
    public const string REWARD_UNIT = "desktop-rewarded";
    public const string BANNER_UNIT = "desktop-banner";

    public static NativeSdkCenter Create()
    {
        if (NativeSdkCenter.Instance is { } existing)
            return existing;
        // the record sender starts with the run: what an earlier run queued goes out even before the module asks
        _ = AnalysisMgr.Instance;
        var go = new SceneObject(OBJECT);
        // the managers' fields are set before any of them starts
        go.SetActive(false);
        var analysis = go.AddComponent<AnalysisManager>();
        analysis.analysesList = [go.AddComponent<HeronKitAnalysis>(), go.AddComponent<GlimmerAnalysis>()];
        var adMgr = go.AddComponent<AdManager>();
        string url = AdSettings.AdsUrl;
        if (url.Length > 0)
        {
            var provider = go.AddComponent<MaxAdSdk>();
            provider.kit = new DesktopAdKit(url);
            var inter = go.AddComponent<InterstitialAdvertising>();
            inter.INTERSTITIAL_UNIT_ID = INTERSTITIAL_UNIT;
            var reward = go.AddComponent<RewardAdvertising>();
            reward.REWARD_UNIT_ID = REWARD_UNIT;
            var banner = go.AddComponent<BannerAdvertising>();
            banner.BANNER_UNIT_ID = BANNER_UNIT;
            provider.interstitialAd = inter;
            provider.rewardAd = reward;
            provider.bannerAd = banner;
            adMgr.adSdk = provider;
            Log.Info("ads from " + url);
        }
        else
            adMgr.adSdk = go.AddComponent<EmptyAdSdk>();
        var center = go.AddComponent<NativeSdkCenter>();
        center.analysisMgr = analysis;
        center.adMgr = adMgr;
        go.SetActive(true);
        return center;
    }
}
