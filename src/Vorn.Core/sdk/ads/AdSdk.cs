/*
 * Decides, for each request to show an ad, whether the player sees one or goes straight on, and
 * hands the show to the interstitial, rewarded or banner component in its fields, where null
 * counts as no ad ready. The flows look at AdSettings.CanShowAds and at readiness, then show; the
 * callbacks they pass along let the game continue and send the records. Pacing rests on shared
 * state: the time stamp set by RecordInterAdTime and two levels that arrive as cross-context
 * events between CreateStep and DestroyStep.
 */
using System.Globalization;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The base of every ad provider: its three ad kinds, the pacing of interstitials (a minimum
/// game-clock time between them, and never at or below a level threshold), and the flows the
/// script module calls. Every flow ends in the caller's callback; none waits on an ad that is not
/// there. Records go to the analytics record sender, tracking to the analytics manager.
/// </summary>
public abstract class AdSdk : Component
{
    public BaseInterstitialAd? interstitialAd;
    public BaseRewardAd? rewardAd;
    public BaseBannerAd? bannerAd;
    /// <summary>
    /// Seconds that must be passed, not just reached: with 15 and a stamp at 100, a call at 115 is
    /// refused and one at 115.5 goes through.
    /// </summary>
    public float interstitialTime = 15f;

    /// <summary>
    /// Starts at zero, so until something stamps it the first paced ad waits for the game clock
    /// itself to pass interstitialTime.
    /// </summary>
    protected float m_recordTime;
    /// <summary>
    /// Both levels are 0 until their events arrive, and 0 is not above 0, so no paced interstitial
    /// shows before a level over the limit is known.
    /// </summary>
    protected int m_limitLv;
    protected int m_level;

    /// <summary>
    /// Kept in fields so that DestroyStep removes the very delegates that CreateStep added; a new
    /// lambda there would match nothing.
    /// </summary>
    private readonly Action<object?> m_onLimit;
    private readonly Action<object?> m_onLevel;

    protected AdSdk()
    {
        m_onLimit = v => SetInt(ref m_limitLv, v, SdkConst.INTERSTITIAL_LIMIT_LV);
        m_onLevel = v => SetInt(ref m_level, v, SdkConst.CUR_LEVEL);
    }

    public float RecordTime => m_recordTime;
    public int LimitLevel => m_limitLv;
    public int Level => m_level;

    protected override void CreateStep()
    {
        CrossCtxEvtManager.AddEvtListener(SdkConst.INTERSTITIAL_LIMIT_LV, m_onLimit);
        CrossCtxEvtManager.AddEvtListener(SdkConst.CUR_LEVEL, m_onLevel);
    }

    protected override void DestroyStep()
    {
        CrossCtxEvtManager.RemoveEvtListener(SdkConst.INTERSTITIAL_LIMIT_LV, m_onLimit);
        CrossCtxEvtManager.RemoveEvtListener(SdkConst.CUR_LEVEL, m_onLevel);
    }

    public abstract void Init();

    public virtual void ShowBanner(bool visible) => bannerAd?.ShowBanner(visible);

    /// <summary>
    /// A missing component ends in the same callback as an ad that is not ready, so the caller's
    /// flow still goes on.
    /// </summary>
    public virtual void ShowInterstitialAd(Action<string>? closeEvt, Action? notReadyEvt)
    {
        if (interstitialAd != null)
            interstitialAd.ShowAd(closeEvt, notReadyEvt);
        else
            notReadyEvt?.Invoke();
    }

    public virtual void ShowRewardAd(Action<string>? rewardAction, Action? notReadyEvt, Action? startEvt)
    {
        if (rewardAd != null)
            rewardAd.ShowAd(rewardAction, notReadyEvt, startEvt);
        else
            notReadyEvt?.Invoke();
    }

    public virtual bool RewardedIsLoaded(string scene, string subPortal) => rewardAd != null && rewardAd.IsLoad(scene, subPortal);
    public virtual bool InterstitialIsLoaded(string scene) => interstitialAd != null && interstitialAd.IsLoad(scene);
    public virtual void ShowGDPR() { }
    public virtual bool IsShowGDPR() => false;
    public virtual void PlayIntersVideoAction(string actId, int level, int levelSmall) { }
    public virtual void PlayVideoAction(string actId, int level, int levelSmall) { }
    /// <summary>
    /// Starts a load through the component; it does not report whether one is loaded.
    /// </summary>
    public virtual void RewardedLoaded() => rewardAd?.LoadAd();
    public virtual void InterstitialLoaded() => interstitialAd?.LoadAd();

    /// <summary>A paced interstitial: shown only past the pacing time and above the level threshold; <paramref name="adEvent"/> runs when the player may go on.</summary>
    public void PlayInterAdByTime(Action? adEvent, int level, int levelSmall, string rewardType, string scene)
    {
        float now = Time.GameTime;
        float elapsed = now - m_recordTime;
        Log.DEV2("===AAA插屏广告时间差  " + F(elapsed) + "  " + F(now) + "  " + F(m_recordTime));
        // Both comparisons are strict: with a limit of 5, level 5 is refused and level 6 passes. A
        // refusal here sends no record and drops to the adEvent call at the end.
        if (elapsed > interstitialTime && m_level > m_limitLv && AdSettings.CanShowAds)
        {
            if (InterstitialIsLoaded(scene))
            {
                // The first callback runs when the component ends the show, the second when it
                // cannot start one. Only the first stamps the clock, so a show that did not start
                // leaves the pacing as it was.
                ShowInterstitialAd(_ =>
                {
                    adEvent?.Invoke();
                    // Stamped at the end of the show, so the time the ad was on screen does not
                    // count towards the next interval.
                    RecordInterAdTime();
                    SendRecord("2005", "1", level, levelSmall, rewardType);
                    Track("ad_click", new Dictionary<string, object?>
                    {
                        ["ad_id"] = interstitialAd?.INTERSTITIAL_UNIT_ID ?? "",
                        ["view_reason"] = rewardType,
                        ["ad_type"] = "interstitial_ad",
                        ["lv"] = Lv(level, levelSmall),
                    });
                }, () => adEvent?.Invoke());
                PlayIntersVideoAction(rewardType, level, levelSmall);
                return;
            }
            // An ad was due but none was loaded: "2" is sent where a finished show sends "1". The
            // clock is not stamped, so the next call may try again at once.
            SendRecord("2005", "2", level, levelSmall, rewardType);
        }
        adEvent?.Invoke();
    }

    /// <summary>An interstitial without pacing.</summary>
    public void PlayInterstitialAd(string scene, Action? adEvent, int level, int levelSmall, Action? adNoReadyEvent)
    {
        if (!AdSettings.CanShowAds)
        {
            adEvent?.Invoke();
            return;
        }
        if (InterstitialIsLoaded(scene))
        {
            // ShowInterstitialAd takes no scene, so the component has to be told before the show.
            interstitialAd?.SetInterstitialAdScene(scene);
            ShowInterstitialAd(_ =>
            {
                adEvent?.Invoke();
                SendRecord("2005", "1", level, levelSmall, null);
            }, () => adEvent?.Invoke());
            return;
        }
        // The load serves a later call; this one does not wait for it. Then one callback runs, not
        // both: adNoReadyEvent if given, else adEvent.
        InterstitialLoaded();
        SendRecord("2005", "2", level, levelSmall, null);
        if (adNoReadyEvent != null)
            adNoReadyEvent();
        else
            adEvent?.Invoke();
    }

    /// <summary>A rewarded ad: <paramref name="adEvent"/> gets 1 (boxed) to grant the reward, 0 for none.</summary>
    public void SameLoadRewarded(Action<object?>? adEvent, int level, string rewardType, int levelSmall, string scene, string subPortal)
    {
        // Where ads cannot be shown the reward is granted without one, unlike the case below of an
        // ad that is merely not loaded, which gives 0.
        if (!AdSettings.CanShowAds)
        {
            adEvent?.Invoke(1);
            return;
        }
        if (RewardedIsLoaded(scene, subPortal))
        {
            PlayVideoAction(rewardType, level, levelSmall);
            var manager = NativeSdkCenter.Instance?.adMgr;
            Action<string> reward = unit =>
            {
                // A rewarded ad restarts the interstitial interval too, so no paced interstitial
                // follows right behind it.
                RecordInterAdTime();
                adEvent?.Invoke(1);
                // The reward is already granted by now; the toggle decides only whether the show
                // is recorded and tracked.
                if (rewardAd is { toggle: true })
                {
                    SendRecord("2002", "1", level, levelSmall, rewardType);
                    // Level 12 with small level 3 is sent here as the reward type followed by
                    // "|12|3", while the tracking event below carries "12-3" from Lv.
                    NativeSdkCenter.Instance?.analysisMgr?.RewardVideoEnd(new Dictionary<string, object?>
                    {
                        [SdkConst.EVENT_REWARD_TYPE] = rewardType + "|" + level + "|" + levelSmall,
                    });
                    Track("ad_click", new Dictionary<string, object?>
                    {
                        ["ad_id"] = unit,
                        ["view_reason"] = rewardType,
                        ["ad_type"] = "reward_ad",
                        ["lv"] = Lv(level, levelSmall),
                    });
                }
            };
            Action notReady = () => adEvent?.Invoke(0);
            // The ad manager takes the show when there is one; otherwise this provider's own
            // component does, with the same two callbacks.
            if (manager != null)
                manager.ShowRewardAd(reward, notReady, null);
            else
                ShowRewardAd(reward, notReady, null);
            return;
        }
        SendRecord("2002", "2", level, levelSmall, rewardType);
        // an ad that is not there is never a reward where ads can be shown
        adEvent?.Invoke(0);
    }

    public void RecordInterAdTime()
    {
        Log.DEV2("===AAA重置插屏广告时间  " + F(Time.GameTime));
        m_recordTime = Time.GameTime;
    }

    protected static void SendRecord(string actionId, string paramc, int level, int levelSmall, string? paramd)
    {
        var record = new Dictionary<string, string>
        {
            ["actionId"] = actionId,
            ["moduleId"] = "2000",
            ["parama"] = level.ToString(CultureInfo.InvariantCulture),
            ["paramb"] = levelSmall.ToString(CultureInfo.InvariantCulture),
            ["paramc"] = paramc,
        };
        // A null leaves the key out of the record altogether, as the unpaced interstitial does.
        if (paramd != null)
            record["paramd"] = paramd;
        AnalysisMgr.Instance.SendDataToServer(record);
    }

    /// <summary>
    /// Without an SDK centre or analytics manager the event is dropped silently.
    /// </summary>
    protected static void Track(string evt, IDictionary<string, object?> args) =>
        NativeSdkCenter.Instance?.analysisMgr?.TrackWithArgs(evt, args);

    protected static string Lv(int level, int levelSmall) => level + "-" + levelSmall;

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    // the pacing values arrive from the module as whatever number type it had at hand
    private static void SetInt(ref int field, object? value, string evt)
    {
        // A boxed number matches only its exact type, hence a case for each. Fractions are cut
        // towards zero, so 7.9 becomes 7. Text must be a plain integer: "12" is taken, "12.5" is
        // not. Whatever matches no case is logged and the field keeps its earlier value.
        switch (value)
        {
            case int i: field = i; return;
            case long l when l is >= int.MinValue and <= int.MaxValue: field = (int)l; return;
            case short s: field = s; return;
            case byte b: field = b; return;
            case float f when float.IsFinite(f): field = (int)f; return;
            // The range is checked before the cast, so 1e12 falls through to the log instead of
            // becoming a meaningless level.
            case double d when double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue: field = (int)d; return;
            case string text when int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p): field = p; return;
        }
        Log.DEV2("===AAA the payload of \"" + evt + "\" is not a level number: " + (value?.ToString() ?? "null"));
    }
}
