namespace Vorn;

/// <summary>
/// The interstitial over a publisher's ad kit. The show ends once, on the kit's "hidden" (or a
/// display failure, which ends it as a close): the end handler, then the close callback, a reload
/// and the sound back. A kit that never says "hidden" is given up after a deadline.
/// </summary>
public class InterstitialAdvertising : BaseInterstitialAd
{
    public IAdKit? kit;
    /// <summary>Seconds of real time a show may wait for the kit's "hidden".</summary>
    public float hiddenDeadline = AdWatch.HIDDEN_DEADLINE;

    protected AdShowRequest? m_showRewardedAdRequest;
    private readonly AdWatch m_watch = new();
    private readonly AdSound m_sound = new();

    public override void Init()
    {
        m_showRewardedAdRequest = new AdShowRequest
        {
            displayed = id =>
            {
                startHandler?.Invoke(id);
                m_sound.Pause();
            },
            clicked = id => clickHandler?.Invoke(id),
            hidden = OnHidden,
            failedToDisplay = (id, code) =>
            {
                Log.DEV2("===AAAinterstitialVideoAd failed to display, code " + code);
                OnHidden(id);
            },
        };
        LoadAd();
    }

    public override void LoadAd()
    {
        if (!toggle)
            return;
        Log.DEV2("===AAA加载插屏广告");
        kit?.LoadInterstitial(INTERSTITIAL_UNIT_ID);
    }

    public override void ShowAd(Action<string>? closeEvt, Action? notReadyEvt)
    {
        Log.DEV2("===AAA是否跳过插屏广告  " + (toggle ? "True" : "False"));
        if (!toggle)
        {
            closeEvt?.Invoke("");
            return;
        }
        closeAction = closeEvt;
        notReadyAction = notReadyEvt;
        Log.DEV2("===AAA播放插屏广告");
        if (kit != null && m_showRewardedAdRequest != null && kit.IsInterstitialReady(INTERSTITIAL_UNIT_ID) && !m_watch.Active)
        {
            string unit = INTERSTITIAL_UNIT_ID;
            m_watch.Begin(() => OnHidden(unit), hiddenDeadline);
            kit.ShowInterstitial(unit, m_showRewardedAdRequest, -1);
        }
        else
            notReadyEvt?.Invoke();
    }

    public override bool IsLoad(string scene)
    {
        bool ready = kit?.IsInterstitialReady(INTERSTITIAL_UNIT_ID) ?? false;
        Log.DEV2("===AAA插屏广告是否加载好  " + (ready ? "True" : "False"));
        return ready;
    }

    protected override void FrameStep() => m_watch.Tick();

    private void OnHidden(string id)
    {
        // only the show in flight ends, and only once
        if (!m_watch.End())
            return;
        Log.DEV2("===AAAinterstitialVideoAd close1");
        // the ad's end is its close: an interstitial reports no reward
        endHandler?.Invoke(id);
        var close = closeAction;
        closeAction = null;
        notReadyAction = null;
        if (close != null)
        {
            Log.DEV2("===AAAinterstitialVideoAd close2");
            close(id);
        }
        LoadAd();
        m_sound.Resume();
    }
}
