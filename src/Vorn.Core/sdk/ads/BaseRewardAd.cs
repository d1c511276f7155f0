/*
 * Holds the callbacks and state of a rewarded ad, with do-nothing defaults for a provider's
 * component to override; until IsLoad is overridden it answers false, so AdSdk takes its no-ad
 * path.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>A rewarded ad kind of a provider. <see cref="isFinish"/> says the kit reported the reward for the ad on screen.</summary>
public abstract class BaseRewardAd : Component
{
    public Action<string>? closeAction;
    public Action? notReadyAction;
    public Action<string>? startHandler;
    public Action<string>? endHandler;
    public Action<string>? clickHandler;
    public bool toggle = true;
    public bool isFinish;
    public string REWARD_UNIT_ID = "";

    public virtual void Init() { }
    public virtual void ShowAd(Action<string>? rewardAction, Action? notReadyAction, Action? startEvt) { }
    public virtual void LoadAd() { }

    /// <summary>
    /// Replaces all three handlers together: a null argument clears that handler instead of keeping
    /// the earlier one.
    /// </summary>
    public virtual void SetRewardHandler(Action<string>? startAction, Action<string>? endAction, Action<string>? clickAction)
    {
        startHandler = startAction;
        endHandler = endAction;
        clickHandler = clickAction;
    }

    public virtual bool IsLoad(string scene, string subPortal) => false;
    public virtual void ShowRewardedBadgeView(string scene, string subPortal) { }
    public virtual void SetRewardAdScene(string scene) { }
}
