namespace Vorn;

/// <summary>
/// What the ad components need of a publisher's ad kit: start-up with an "initialised" notice,
/// load / ready / show for interstitial and rewarded ads, the banner, and the consent dialog.
/// </summary>
public interface IAdKit
{
    void Initialise(Action onInitialised);
    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId, AdShowRequest request, int level);
    void LoadRewarded(string unitId);
    bool IsRewardedReady(string unitId);
    void ShowRewarded(string unitId, AdShowRequest request, int level);
    void ShowBanner(string unitId, AdShowRequest request);
    void HideBanner(string unitId);
    void ShowConsentDialog();
    bool ConsentApplies { get; }
}
