/*
 * Passes show and hide requests for its unit to the kit, and does nothing while the toggle is off
 * or no kit is set.
 */
namespace Vorn;

/// <summary>The banner over a publisher's ad kit: shown and hidden as asked.</summary>
public class BannerAdvertising : BaseBannerAd
{
    public IAdKit? kit;
    protected AdShowRequest? m_showRewardedAdRequest;

    public override void Init()
    {
        if (toggle && AdSettings.CanShowAds)
            m_showRewardedAdRequest = new AdShowRequest();
    }

    public override void ShowBanner(bool visible)
    {
        if (!toggle || kit == null)
            return;
        if (!visible)
        {
            kit.HideBanner(BANNER_UNIT_ID);
            return;
        }
        Log.DEV2("====显示banner广告");
        // Init makes the request only if ads can be shown at that moment, so a missing one is made
        // here.
        kit.ShowBanner(BANNER_UNIT_ID, m_showRewardedAdRequest ??= new AdShowRequest());
    }
}
