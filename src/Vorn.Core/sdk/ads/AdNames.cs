/*
 * Holds only string constants, grouped by the argument they fill. Because they are const, the
 * compiler copies each value into the assembly that uses it, so a changed value reaches a
 * separately built module only once that module is rebuilt.
 */
namespace Vorn;

// The names the script module passes as an ad's kind, reason (actId), scene and sub-portal. They
// travel into analytics records, so the values are fixed.

public static class AdType
{
    public const string REWARD_AD = "REWARD_AD";
    public const string INTER_AD = "INTER_AD";
}

/// <summary>
/// Each value here repeats its constant's name, unlike the scene and sub-portal groups, whose
/// strings are spelled differently from their names.
/// </summary>
public static class AdEvent
{
    public const string LEVEL_RESULT_COIN_AD = "LEVEL_RESULT_COIN_AD";
    public const string GET_NEW_CAR_SKIN_AD = "GET_NEW_CAR_SKIN_AD";
    public const string LEVEL_GUIDE_AD = "LEVEL_GUIDE_AD";
    public const string LEVEL_SKIP_AD = "LEVEL_SKIP_AD";
    public const string GET_KEY_AD = "GET_KEY_AD";
    public const string SHOP_COIN_AD = "SHOP_COIN_AD";
    public const string LEVEL_NEXT_AD = "LEVEL_NEXT_AD";
    public const string TIME_PLAY_AD = "TIME_PLAY_AD";
    public const string LUCKY_BOX_AD = "LUCKY_BOX_AD";
}

public static class InterstitialSceneType
{
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
    public const string LEVEL_VIEW = "levelView";
    public const string FAILED_VIEW = "failedView";
}

/// <summary>
/// Carries the same four strings as InterstitialSceneType but as separate constants, so editing one
/// class leaves the other unchanged.
/// </summary>
public static class AnyThinkInterstitialSceneType
{
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
    public const string LEVEL_VIEW = "levelView";
    public const string FAILED_VIEW = "failedView";
}

/// <summary>
/// The first three strings also occur among the interstitial scenes, so a scene value alone does
/// not tell a reward ad from an interstitial.
/// </summary>
public static class RewardSceneType
{
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
    public const string LEVEL_VIEW = "levelView";
    public const string TOP_REWARD_VIEW = "topRewardView";
    public const string SHOP_VIEW = "shopView";
    public const string LUCKY_BOX_VIEW = "luckyBoxView";
}

public static class AnyThinkRewardSceneType
{
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
}

public static class RewardSubPortalType
{
    public const string BTN_REWARD = "btn_reward";
    public const string BTN_FREE = "btn_free";
    public const string BTN_HINT = "btn_hint";
    public const string BTN_KEY = "btn_key";
    public const string BTN_COIN = "btn_coin";
    public const string BTN_CAR_SKIN = "btn_car_skin";
    public const string BTN_GOLD = "btn_gold";
    public const string BTN_GIFT = "btn_gift";
    public const string BTN_SKIP = "btn_skip";
}

/// <summary>
/// Both strings also appear in RewardSubPortalType, which has further buttons that have no
/// counterpart here.
/// </summary>
public static class AnyThinkRewardSubPortalType
{
    public const string BTN_REWARD = "btn_reward";
    public const string BTN_FREE = "btn_free";
}
