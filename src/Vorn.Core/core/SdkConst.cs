/*
 * Holds only compile-time strings, so an assembly built against them carries its own copy and must
 * be rebuilt when a value changes. The values mix several naming styles (SetChannel,
 * curSmallLvChange, event_start_level), so a listener must match the exact spelling and case.
 */
namespace Vorn;

/// <summary>Event and key names of the ads and analytics road, shared with the script module.</summary>
public static class SdkConst
{
    public const string SET_CHANNEL = "SetChannel";
    public const string SET_ANALYSIS_HTTP = "SetAnalysisHttp";
    public const string CUR_SMALL_LV_CHANGE = "curSmallLvChange";
    public const string LEVEL_FINISH = "levelFinish";
    public const string RESULT_VIEW_CALLBACK = "resultViewCallback";
    public const string AD_NOT_READY = "adNotReady";
    public const string EVENT_START_LEVEL = "event_start_level";
    public const string EVENT_PASS_LEVEL = "event_pass_level";
    public const string EVENT_PLAY_REWARD = "event_play_reward";
    /// <summary>
    /// The value has no event_ prefix, unlike the three above.
    /// </summary>
    public const string EVENT_REWARD_TYPE = "reward_type";
    public const string RANDOM_REWARD_EVENT = "randomRewardEvent";
    public const string INIT_LEVEL_DATA = "InitLevelData";
    public const string AUTO_CLICK_SELECT = "AutoClickSelect";
    public const string INTERSTITIAL_LIMIT_LV = "InterstitialLimitLv";
    public const string CUR_LEVEL = "CurLevel";
}
