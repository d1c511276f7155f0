using System.Globalization;
using Vorn;

namespace Game;

/// <summary>
/// Where ads and analytics meet the game's flow: the collector's address and the interstitial
/// pacing at start, a level's start and end, the optional rewarded "×2 coins" on a win, and the
/// paced interstitial before the next level (never after levels 1 to 3).
/// </summary>
public static class AdsFlow
{
    /// <summary>Levels at or below this never end in an interstitial.</summary>
    public const int INTERSTITIAL_LIMIT_LEVEL = 3;
    public const string ANALYSIS_HTTP_SETTING = "AnalysisHttp";

    private static AdSdk? Provider => NativeSdkCenter.Instance?.adMgr?.adSdk;
    private static AnalysisManager? Analysis => NativeSdkCenter.Instance?.analysisMgr;

    public static void Start()
    {
        AnalysisMgr.Instance.AddEvtListenerEvent();
        CrossCtxEvtManager.PubEvt(SdkConst.SET_ANALYSIS_HTTP, GameSettings.Read(ANALYSIS_HTTP_SETTING) ?? "");
        CrossCtxEvtManager.PubEvt(SdkConst.INTERSTITIAL_LIMIT_LV, INTERSTITIAL_LIMIT_LEVEL);
    }

    public static void LevelStarted(int level)
    {
        CrossCtxEvtManager.PubEvt(SdkConst.CUR_LEVEL, level);
        Analysis?.LevelStart(Text(level));
    }

    public static void LevelEnded(int level, bool won)
    {
        if (won)
            Analysis?.LevelComplete(Text(level));
        else
            Analysis?.LevelFailed(Text(level));
    }

    /// <summary>A rewarded ad is offered only where one can really be shown.</summary>
    public static bool CanOfferReward => AdSettings.CanShowAds && Provider is not null and not EmptyAdSdk;

    /// <summary>Plays the rewarded "×2 coins" ad; <paramref name="done"/> says whether it was earned.</summary>
    public static void DoubleCoins(int level, Action<bool> done)
    {
        if (Provider is not { } provider)
        {
            done(false);
            return;
        }
        provider.SameLoadRewarded(r => done(r is 1), level, AdEvent.LEVEL_RESULT_COIN_AD, 0, RewardSceneType.RESULT_VIEW, RewardSubPortalType.BTN_REWARD);
    }

    /// <summary>Goes on to <paramref name="go"/>, through a paced interstitial when one is due.</summary>
    public static void BeforeNextLevel(int level, Action go)
    {
        if (Provider is { } provider)
            provider.PlayInterAdByTime(go, level, 0, AdEvent.LEVEL_NEXT_AD, InterstitialSceneType.RESULT_VIEW);
        else
            go();
    }

    private static string Text(int level) => level.ToString(CultureInfo.InvariantCulture);
}
