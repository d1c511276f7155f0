/*
 * Starts the ad kinds once the kit is ready and supplies the analytics around each ad. Init hands
 * the kit to the ad objects, then initialises them from the kit's callback. PlayVideoAction and
 * PlayIntersVideoAction install start, end and click handlers that the ad kinds call later, so
 * they must run before the ad is displayed for its events to carry the right action and level.
 * Each start handler stores the game time from which the matching end handler computes the
 * duration.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The provider over a publisher's ad kit: the kit starts first, and the ad kinds start once it
/// reports that it is ready. Installs the start / end / click analytics on each ad it plays.
/// </summary>
public class MaxAdSdk : AdSdk
{
    /// <summary>The kit the ad kinds talk to (set by whoever builds the provider).</summary>
    public IAdKit? kit;

    protected float m_recordTimes;
    protected float m_recordInterTime;

    public override void Init()
    {
        Log.DEV2("===AAA初始化SDK");
        if (kit == null)
        {
            Log.DEV2("===AAA the provider has no ad kit; no ad will show");
            return;
        }
        // The ad objects need the kit before their Init, because RewardAdvertising.Init asks it
        // for a first ad straight away. An object of another class is left as it is.
        if (interstitialAd is InterstitialAdvertising i)
            i.kit = kit;
        if (rewardAd is RewardAdvertising r)
            r.kit = kit;
        if (bannerAd is BannerAdvertising b)
            b.kit = kit;
        kit.Initialise(() =>
        {
            Log.DEV2("===AAA初始化SDK成功");
            interstitialAd?.Init();
            rewardAd?.Init();
            bannerAd?.Init();
        });
    }

    public override void ShowGDPR() => kit?.ShowConsentDialog();
    public override bool IsShowGDPR() => kit?.ConsentApplies ?? false;

    public override void PlayVideoAction(string actId, int level, int levelSmall) =>
        rewardAd?.SetRewardHandler(
            id =>
            {
                m_recordTimes = Time.GameTime;
                SendRecord("2003", "1", level, levelSmall, actId);
                Track("ad_start", StartArgs(id, actId, "reward_ad", level, levelSmall));
            },
            id =>
            {
                // RewardAdvertising calls this when the kit reports the reward, not when the ad
                // closes, so the duration stops at the reward and an ad closed before it sends no
                // "ad_end".
                SendRecord("2004", "1", level, levelSmall, actId);
                EndTrack(id, actId, "reward_ad", level, levelSmall, Time.GameTime - m_recordTimes);
            },
            id => Track("tap_ad", new Dictionary<string, object?> { ["ad_id"] = id, ["ad_type"] = "reward_ad" }));

    public override void PlayIntersVideoAction(string actId, int level, int levelSmall) =>
        interstitialAd?.SetInterstitialHandler(
            id =>
            {
                m_recordInterTime = Time.GameTime;
                Track("ad_start", StartArgs(id, actId, "interstitial_ad", level, levelSmall));
            },
            id => EndTrack(id, actId, "interstitial_ad", level, levelSmall, Time.GameTime - m_recordInterTime),
            id => Track("tap_ad", new Dictionary<string, object?> { ["ad_id"] = id, ["ad_type"] = "interstitial_ad" }));

    private static Dictionary<string, object?> StartArgs(string id, string actId, string type, int level, int levelSmall) => new()
    {
        ["ad_id"] = id,
        ["ad_time"] = 30,
        ["view_reason"] = actId,
        ["ad_type"] = type,
        ["lv"] = Lv(level, levelSmall),
    };

    private static void EndTrack(string id, string actId, string type, int level, int levelSmall, float duration)
    {
        Track("ad_end", new Dictionary<string, object?>
        {
            ["ad_id"] = id,
            ["ad_time"] = 30,
            ["ad_duration"] = duration,
            ["view_reason"] = actId,
            ["view_complete"] = true,
            ["ad_type"] = type,
            ["lv"] = Lv(level, levelSmall),
        });
        // The user total takes a whole number, with halves rounded to the even neighbour: 12.5
        // adds 12 and 13.5 adds 14.
        NativeSdkCenter.Instance?.analysisMgr?.TkUser("add", new Dictionary<string, object?>
        {
            ["total_ad_num"] = 1,
            ["total_ad_time"] = (int)Math.Round(duration, MidpointRounding.ToEven),
        });
    }
}
