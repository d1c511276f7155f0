/*
 * Drives the ad provider from request to callback, with an SdkRig pumping frames while AdsServer
 * answers over HTTP. A test writes its creatives, starts the server, gives its address to the rig,
 * waits for an ad to load and then asks for it. AdOverlay.Current shows whether an ad is on
 * screen, and the callback's value or count tells how the flow ended. Waiting goes through
 * rig.Until, because loading and playback need both frames and real time.
 */
using Vorn.Engine;
using Vorn.Servers;

namespace Vorn.Game.Tests;

/// <summary>The ad flows through the desktop ad kit against a real ad server on loopback: rewards, pacing, sound, and every fault ending in the caller's callback.</summary>
public sealed class AdFlowTests
{
    /// <summary>
    /// Creatives are written before the server starts on their folder. The caller owns the server
    /// and declares it after the folder and before the rig, so disposal runs rig, server, folder.
    /// </summary>
    private static async Task<AdsServer> Server(TempDir dir, AdFaults? faults = null, float seconds = 1f)
    {
        AdCreatives.Write(dir["ads"], seconds);
        return await AdsServer.StartAsync(dir["ads"], 0, faults: faults);
    }

    /// <summary>
    /// Appends each callback value to the list, so a second callback shows as an extra entry: 1 is
    /// a granted reward, 0 none.
    /// </summary>
    private static void Rewarded(SdkRig rig, List<object?> results) =>
        rig.Provider.SameLoadRewarded(r => results.Add(r), 3, AdEvent.LEVEL_RESULT_COIN_AD, 0, RewardSceneType.RESULT_VIEW, RewardSubPortalType.BTN_REWARD);

    /// <summary>
    /// Asks about the same scene and button that Rewarded uses; another placement would say nothing
    /// about the ad it is going to show.
    /// </summary>
    private static Task Loaded(SdkRig rig) =>
        rig.Until(() => rig.Provider.RewardedIsLoaded(RewardSceneType.RESULT_VIEW, RewardSubPortalType.BTN_REWARD), "a rewarded ad loaded");

    [Fact]
    public async Task A_rewarded_ad_watched_to_its_end_and_closed_grants_once_and_one_closed_early_grants_nothing()
    {
        using var dir = new TempDir();
        await using var server = await Server(dir);
        using var rig = new SdkRig(server.Address.ToString());
        await Loaded(rig);
        var results = new List<object?>();

        Rewarded(rig, results);
        await rig.Until(() => AdOverlay.Current?.Rewarded == true, "the ad run to its end");
        // Running to the end earns the reward but does not hand it out; the callback waits for the
        // close.
        Assert.Empty(results);
        Assert.Equal(["pause"], rig.SoundEvents);
        var overlay = AdOverlay.Current!;
        rig.Click(overlay.SceneObject.Node.Find("Panel/" + AdOverlay.CLOSE)!.SceneObject);
        Assert.Equal([1], results);
        Assert.Equal(["pause", "resume"], rig.SoundEvents);
        Assert.Null(AdOverlay.Current);
        // a close that comes again (a second "hidden") changes nothing
        overlay.Close();
        Assert.Equal([1], results);
        Assert.Contains(server.Requests, r => r.StartsWith("GET /creatives/sample-rewarded/0.png 200", StringComparison.Ordinal));

        await Loaded(rig);
        Rewarded(rig, results);
        // Three sound events mean pause, resume, pause: the second ad has silenced the game. The
        // overlay is then closed at once, before its one second has run, which gives 0.
        await rig.Until(() => AdOverlay.Current != null && rig.SoundEvents.Count == 3, "the second ad on screen");
        AdOverlay.Current!.Close();
        Assert.Equal([1, 0], results);
        Assert.Equal(["pause", "resume", "pause", "resume"], rig.SoundEvents);
    }

    public static TheoryData<string, AdFaults> Faults => new()
    {
        { "no fill", new AdFaults { NoFill = true } },
        { "display failure", new AdFaults { DisplayFail = true } },
        { "dropped hidden", new AdFaults { DropHidden = true } },
        { "slow fill", new AdFaults { SlowFillMs = 1500 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Every_fault_of_the_provider_ends_the_rewarded_flow_without_a_reward(string fault, AdFaults faults)
    {
        using var dir = new TempDir();
        await using var server = await Server(dir, faults);
        using var rig = new SdkRig(server.Address.ToString());
        ((RewardAdvertising)rig.Provider.rewardAd!).hiddenDeadline = 3f;
        var results = new List<object?>();
        // These two faults strike after loading, so an ad must be ready first. With no fill the
        // wait would never end, and the slow fill has to be asked for while its ad is still
        // missing.
        if (fault is "display failure" or "dropped hidden")
            await Loaded(rig);
        Rewarded(rig, results);
        if (fault == "dropped hidden")
        {
            // The ad is watched fully and closed, yet the lost "hidden" leaves the callback open.
            // The flow then ends through the hiddenDeadline set above, with 0 in spite of the full
            // view.
            await rig.Until(() => AdOverlay.Current?.Rewarded == true, "the ad run to its end");
            AdOverlay.Current!.Close();
            Assert.Empty(results);
        }
        await rig.Until(() => results.Count > 0, fault + ": the flow's end", 10);
        // Thirty more frames give a late second callback time to arrive, which the exact list
        // below would reveal.
        rig.H.RunFrames(30);
        Assert.Equal([0], results);
        Assert.Null(AdOverlay.Current);
        // sound never stays off
        Assert.Equal(rig.SoundEvents.Count(e => e == "pause"), rig.SoundEvents.Count(e => e == "resume"));
        if (fault == "slow fill")
            await rig.Until(() => rig.Provider.RewardedIsLoaded(RewardSceneType.RESULT_VIEW, RewardSubPortalType.BTN_REWARD), "the slow ad in the end", 20);
    }

    [Fact]
    public async Task Paced_interstitials_wait_for_the_pacing_time_and_never_come_at_or_below_the_limit_level()
    {
        using var dir = new TempDir();
        await using var server = await Server(dir);
        using var rig = new SdkRig(server.Address.ToString());
        // the module may publish whatever number type it has
        CrossCtxEvtManager.PubEvt(SdkConst.INTERSTITIAL_LIMIT_LV, 3L);
        // The level comes as a string and the limit as a long; both must arrive as ints, with
        // level 4 just above limit 3.
        CrossCtxEvtManager.PubEvt(SdkConst.CUR_LEVEL, "4");
        Assert.Equal((3, 4), (rig.Provider.LimitLevel, rig.Provider.Level));
        await rig.Until(() => rig.Provider.InterstitialIsLoaded(InterstitialSceneType.RESULT_VIEW), "an interstitial loaded");
        int went = 0;
        void Next() => rig.Provider.PlayInterAdByTime(() => went++, 4, 0, AdEvent.LEVEL_NEXT_AD, InterstitialSceneType.RESULT_VIEW);

        // Guards the step below: were the pacing time already over, an ad could show and the test
        // would prove nothing.
        Assert.True(Time.GameTime <= rig.Provider.interstitialTime);
        Next();
        Assert.Equal(1, went);
        Assert.Null(AdOverlay.Current);

        await rig.Until(() => Time.GameTime > rig.Provider.interstitialTime + 0.05f, "the pacing time over", 60);
        Next();
        // With an ad on its way the callback is held, and the count moves to 2 only once the
        // overlay closes.
        Assert.Equal(1, went);
        await rig.Until(() => AdOverlay.Current != null, "the interstitial on screen");
        AdOverlay.Current!.Close();
        Assert.Equal(2, went);

        // just after one, the next is held back
        Next();
        Assert.Equal(3, went);
        Assert.Null(AdOverlay.Current);

        CrossCtxEvtManager.PubEvt(SdkConst.CUR_LEVEL, 3);
        // The wait is now measured from RecordTime, not from the start of the game, since an
        // interstitial has been shown. Pacing being over, level 3 against limit 3 is what keeps
        // the ad away.
        await rig.Until(() => Time.GameTime - rig.Provider.RecordTime > rig.Provider.interstitialTime + 0.05f, "the pacing time over again", 60);
        rig.Provider.PlayInterAdByTime(() => went++, 3, 0, AdEvent.LEVEL_NEXT_AD, InterstitialSceneType.RESULT_VIEW);
        Assert.Equal(4, went);
        Assert.Null(AdOverlay.Current);
    }

    [Fact]
    public async Task Without_an_ad_provider_no_ad_shows_and_interstitials_go_straight_on()
    {
        // A null address gives the rig no ad server, and the provider becomes EmptyAdSdk.
        using var rig = new SdkRig(null);
        Assert.IsType<EmptyAdSdk>(rig.Provider);
        Assert.False(AdSettings.CanShowAds);
        int went = 0;
        CrossCtxEvtManager.PubEvt(SdkConst.CUR_LEVEL, 9);
        // Time and level are both put where pacing would allow an ad, so going straight on is down
        // to the empty provider.
        await rig.Until(() => Time.GameTime > 16f, "past the pacing time", 60);
        rig.Provider.PlayInterAdByTime(() => went++, 9, 0, AdEvent.LEVEL_NEXT_AD, InterstitialSceneType.RESULT_VIEW);
        Assert.Equal(1, went);
        Assert.Null(AdOverlay.Current);
    }
}
