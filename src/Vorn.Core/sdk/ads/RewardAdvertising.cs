/*
 * Runs one rewarded show at a time. Init builds a single request whose callbacks serve every show,
 * and must run before ShowAd can start one. ShowAd stores the game's callbacks, starts the watch
 * and passes the request to the kit. A reported reward only sets isFinish; a close, a failed
 * display and a passed deadline all meet in OnHidden, which reads that flag to choose the
 * callback. FrameStep ticks the watch.
 */
namespace Vorn;

/// <summary>
/// The rewarded ad over a publisher's ad kit. The reward goes to the game only when the ad is
/// closed after the kit reported it; an ad closed earlier, one that fails to display, or one whose
/// "hidden" never comes ends through the not-ready callback, without reward. Each show ends once.
/// </summary>
public class RewardAdvertising : BaseRewardAd
{
    public IAdKit? kit;
    public float hiddenDeadline = AdWatch.HIDDEN_DEADLINE;

    protected AdShowRequest? m_showRewardedAdRequest;
    protected string m_rewardName = "";
    protected int m_rewardCount;
    private readonly AdWatch m_watch = new();
    private readonly AdSound m_sound = new();

    public override void Init()
    {
        m_showRewardedAdRequest = new AdShowRequest
        {
            sendOwnAnalytics = true,
            displayed = id =>
            {
                Log.DEV2("===AAArewardVideoAd show" + id);
                isFinish = false;
                startHandler?.Invoke(id);
                m_sound.Pause();
                // The next ad is requested while this one is on screen, so it has the length of
                // the show to load.
                LoadAd();
            },
            clicked = id => clickHandler?.Invoke(id),
            hidden = OnHidden,
            failedToDisplay = (id, code) =>
            {
                Log.DEV2("===AAArewardVideoAd failed to display, code " + code);
                isFinish = false;
                OnHidden(id);
            },
            rewardReceived = (id, _, _) =>
            {
                // A reward reported after the show has ended is ignored: it neither sets isFinish,
                // which could leak into a later show, nor sends the end analytics.
                if (!m_watch.Active)
                    return;
                Log.DEV2("===AAArewardVideoAd received reward" + id);
                isFinish = true;
                endHandler?.Invoke(id);
            },
        };
        LoadAd();
    }

    public override void LoadAd()
    {
        if (!toggle)
            return;
        Log.DEV2("===AAA加载激励广告");
        kit?.LoadRewarded(REWARD_UNIT_ID);
    }

    public override void ShowAd(Action<string>? rewardEvt, Action? notReadyEvt, Action? startEvt)
    {
        Log.DEV2("===AAA是否跳过激励广告  " + (toggle ? "True" : "False"));
        if (!toggle)
        {
            // With the toggle off the reward is granted at once without an ad, and startEvt is not
            // called.
            rewardEvt?.Invoke("");
            return;
        }
        closeAction = rewardEvt;
        notReadyAction = notReadyEvt;
        Log.DEV2("===AAA播放激励广告");
        if (kit != null && m_showRewardedAdRequest != null && kit.IsRewardedReady(REWARD_UNIT_ID) && !m_watch.Active)
        {
            string unit = REWARD_UNIT_ID;
            isFinish = false;
            // a show the kit never closes ends without its reward
            m_watch.Begin(() =>
            {
                // Overrides a reward already reported: if the kit rewarded the ad but "hidden"
                // never came, OnHidden still takes the not-ready path.
                isFinish = false;
                OnHidden(unit);
            }, hiddenDeadline);
            // The watch has to be running before this call, since a callback the kit raises from
            // inside it would find no active show and be dropped.
            kit.ShowRewarded(unit, m_showRewardedAdRequest, -1);
            startEvt?.Invoke();
        }
        else
            notReadyEvt?.Invoke();
    }

    public override bool IsLoad(string scene, string subPortal)
    {
        bool ready = kit?.IsRewardedReady(REWARD_UNIT_ID) ?? false;
        Log.DEV2("===AAA激励广告是否加载好  " + (ready ? "True" : "False"));
        return ready;
    }

    protected override void FrameStep() => m_watch.Tick();

    private void OnHidden(string id)
    {
        if (!m_watch.End())
            return;
        Log.DEV2("===AAArewardVideoAd close1" + id);
        // The callbacks are taken into locals and the fields cleared before either runs, so a
        // callback that calls ShowAd again does not have its new callbacks wiped here.
        var reward = closeAction;
        var noReward = notReadyAction;
        closeAction = null;
        notReadyAction = null;
        bool finished = isFinish;
        isFinish = false;
        if (finished)
        {
            Log.DEV2("===AAArewardVideoAd close2" + id);
            if (reward != null)
            {
                Log.DEV2("===AAArewardVideoAd close3" + id);
                reward(id);
            }
        }
        else
            noReward?.Invoke();
        m_sound.Resume();
    }
}
