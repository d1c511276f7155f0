/*
 * Passes ad requests on to adSdk, showing ads only while AdSettings.CanShowAds holds and adSdk is
 * set. When either is lacking, an interstitial or reward request invokes its finishing callback at
 * once, so the caller's flow continues, and a banner request does nothing. The toggle setters do
 * not consult CanShowAds.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>The one way to the ad provider; where ads cannot be shown, every show ends at once.</summary>
public class AdManager : Component
{
    public AdSdk? adSdk;

    public void Init() => adSdk?.Init();

    public void ShowBanner(bool visible)
    {
        if (AdSettings.CanShowAds)
            adSdk?.ShowBanner(visible);
    }

    public void ShowInterstitialAd(Action<string>? closeEvt, Action? notReadyEvt)
    {
        if (AdSettings.CanShowAds && adSdk != null)
            adSdk.ShowInterstitialAd(closeEvt, notReadyEvt);
        else
            closeEvt?.Invoke("");
    }

    public void ShowRewardAd(Action<string>? rewardAction, Action? notReadyEvt, Action? startEvt)
    {
        // In the fallback branch rewardAction runs before this method returns, and neither
        // notReadyEvt nor startEvt is called.
        if (AdSettings.CanShowAds && adSdk != null)
            adSdk.ShowRewardAd(rewardAction, notReadyEvt, startEvt);
        else
            rewardAction?.Invoke("");
    }

    public void SetIntToggle(bool value)
    {
        if (adSdk?.interstitialAd != null)
            adSdk.interstitialAd.toggle = value;
    }

    public void SetBannerToggle(bool value)
    {
        if (adSdk?.bannerAd != null)
            adSdk.bannerAd.toggle = value;
    }

    public void SetRewardToggle(bool value)
    {
        if (adSdk?.rewardAd != null)
            adSdk.rewardAd.toggle = value;
    }
}
