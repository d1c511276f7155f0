using Vorn.Engine;

namespace Vorn;

/// <summary>An interstitial ad kind of a provider. A <see cref="toggle"/> that is off makes every show end at once as if watched.</summary>
public abstract class BaseInterstitialAd : Component
{
    public Action<string>? closeAction;
    public Action? notReadyAction;
    public Action<string>? startHandler;
    public Action<string>? endHandler;
    public Action<string>? clickHandler;
    public bool toggle = true;
    public string INTERSTITIAL_UNIT_ID = "";

    public virtual void Init() { }
    public virtual void ShowAd(Action<string>? closeEvt, Action? notReadyEvt) { }
    public virtual void LoadAd() { }

    public virtual void SetInterstitialHandler(Action<string>? startAction, Action<string>? endAction, Action<string>? clickAction)
    {
        startHandler = startAction;
        endHandler = endAction;
        clickHandler = clickAction;
    }

    public virtual bool IsLoad(string scene) => false;
    public virtual void SetInterstitialAdScene(string scene) { }
}
