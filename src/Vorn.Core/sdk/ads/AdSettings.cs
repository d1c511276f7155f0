namespace Vorn;

/// <summary>
/// Where the ad provider is: the command line's --ads-url, else the settings database's "AdsUrl".
/// A desktop with a provider counts as able to show ads, as a phone is; without one the ad flows
/// take their no-ads path (interstitials go straight on, no ad is shown).
/// </summary>
public static class AdSettings
{
    public const string SETTING_KEY = "AdsUrl";

    private static string? s_override;

    public static void SetAdsUrl(string? url) => s_override = string.IsNullOrWhiteSpace(url) ? null : url.Trim();

    /// <summary>The provider's base address ("" for none), ending in "/".</summary>
    public static string AdsUrl
    {
        get
        {
            var url = s_override ?? GameSettings.Read(SETTING_KEY) ?? "";
            return url.Length == 0 || url.EndsWith('/') ? url : url + "/";
        }
    }

    /// <summary>A phone, or a desktop with a provider.</summary>
    public static bool CanShowAds => GameUtil.IsMobile() || AdsUrl.Length > 0;
}
