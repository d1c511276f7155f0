/*
 * Plays level 3 with a bot until it is won, then clicks through the doubling ad by hand and checks
 * the wallet on disk and the records in the collector's store. Both servers must be up and their
 * addresses set before BotRun starts the game. PlayUntil steps frames until its condition holds or
 * a frame number is reached; from the result window on it runs with bot: false, so that the test's
 * own clicks decide what happens.
 */
using System.Text.Json;
using Vorn.Engine;
using Vorn.Servers;

namespace Vorn.Game.Tests;

/// <summary>The game with a real ad server and a real collector on loopback: a won level's "×2 coins" through a rewarded ad, and the level and ad records in the collector.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class AdsInGameTests
{
    private readonly ScriptPackage m_package;

    public AdsInGameTests(ScriptPackage package) => m_package = package;

    [Fact]
    public async Task A_won_level_doubles_its_coins_through_a_watched_ad_and_the_collector_gets_the_records()
    {
        using var dir = new TempDir();
        AdCreatives.Write(dir["ads"], 1f);
        await using var ads = await AdsServer.StartAsync(dir["ads"], 0);
        await using var store = new SqliteRecordStore(dir["collector.db"]);
        await using var collector = await AnalyticsServer.StartAsync(store, 0);
        // These addresses are static and outlive the test, which is why the finally block clears
        // them even when an assert fails. The run is declared inside the try, so it is disposed
        // before they are cleared.
        AdSettings.SetAdsUrl(ads.Address.ToString());
        AnalysisMgr.SetOverrideUrl(new Uri(collector.Address, "collect").ToString());
        try
        {
            using var run = new BotRun(m_package, 3);
            const string RESULT = "ResultWindow(Clone)";
            Assert.True(run.PlayUntil(() => SceneObject.Find(RESULT) != null), "level 3 did not end");
            Assert.Equal(EnumLevelOutcome.kWon, LevelSession.Outcome);
            int earned = LevelSession.CoinsEarned;
            // With nothing earned, the later check for before + earned would hold without any ad.
            Assert.True(earned > 0, "level 3 gave no coins to double");
            // Read after the win, so the difference at the end is what the ad alone added.
            int before = SavedCoins();

            var panel = SceneObject.Find(RESULT)!.Node.Find("Panel")!;
            // the panel's way in is over, and the ad is there to be shown
            int shown = run.Frames;
            // The limit is an absolute frame number, hence run.Frames + 600 and not 600.
            Assert.True(run.PlayUntil(() => run.Frames > shown + 60 && NativeSdkCenter.Instance!.adMgr!.adSdk!.RewardedIsLoaded(RewardSceneType.RESULT_VIEW, RewardSubPortalType.BTN_REWARD), run.Frames + 600, bot: false));
            var button = panel.Find("Double")!.SceneObject;
            Assert.True(button.ActiveInHierarchy, "the win panel offers no ×2");
            run.Click(button);
            // On failure the message lists the visible label texts, which may show what the game
            // put on screen instead.
            Assert.True(run.PlayUntil(() => AdOverlay.Current != null, run.Frames + 60, bot: false), "no ad came on screen: " + string.Join(" / ", SceneObject.FindObjectsOfType<Label>().Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text)));
            Assert.True(run.PlayUntil(() => AdOverlay.Current?.Rewarded == true, run.Frames + 600, bot: false), "the ad did not run to its end");
            run.Click(AdOverlay.Current!.SceneObject.Node.Find("Panel/" + AdOverlay.CLOSE)!.SceneObject);
            // Waits for the save file rather than a value in memory, so the doubled coins must
            // have been written out.
            Assert.True(run.PlayUntil(() => SavedCoins() == before + earned, run.Frames + 120, bot: false), $"the wallet holds {SavedCoins()}, not {before} + {earned}");
            Assert.False(button.ActiveInHierarchy);
            Assert.Contains(ads.Requests, r => r.StartsWith("GET /creatives/sample-rewarded/", StringComparison.Ordinal));

            // the level's start and end, the ad's start, end and reward: all at the collector
            bool Has(IReadOnlyList<CollectedRecord> all, Func<JsonElement, bool> match) => all.Any(r => match(JsonDocument.Parse(r.Body).RootElement));
            // Gives null for a missing property and for one that is not a string, so a level sent
            // as the number 3 would not match "3".
            static string? S(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Looks for each record separately, so their order and any other records do not
            // matter; conditions within one Has must hold for the same record.
            bool Complete(IReadOnlyList<CollectedRecord> all) =>
                Has(all, e => S(e, "kit") == "level_start" && S(e, "level") == "3")
                && Has(all, e => S(e, "kit") == "level_complete" && S(e, "level") == "3")
                && Has(all, e => S(e, "actionId") == "2003" && S(e, "paramd") == AdEvent.LEVEL_RESULT_COIN_AD)
                && Has(all, e => S(e, "actionId") == "2004")
                && Has(all, e => S(e, "actionId") == "2002" && S(e, "paramc") == "1" && S(e, "parama") == "3" && S(e, "moduleId") == "2000")
                && Has(all, e => S(e, "kit") == "reward_video_end");
            IReadOnlyList<CollectedRecord> kept = [];
            // Reads the store anew on each pass and keeps the result, so the assert below judges
            // and prints the last state seen.
            for (int i = 0; i < 600 && !Complete(kept = await store.AllAsync()); i++)
            {
                // The delay gives the requests real time to travel, and the tick lets the game go
                // on sending; 600 passes wait about 3 s or more.
                await Task.Delay(5);
                run.Engine.Tick();
            }
            Assert.True(Complete(kept), "the collector holds: " + string.Join(" | ", kept.Select(k => k.Body)));
        }
        finally
        {
            AdSettings.SetAdsUrl(null);
            AnalysisMgr.SetOverrideUrl(null);
        }
    }

    private static int SavedCoins()
    {
        // Plain concatenation, so DataPath has to end with a separator. A missing file counts as 0
        // coins, while a save without "coins" throws.
        var path = PathHelper.DataPath + "save.json";
        if (!File.Exists(path))
            return 0;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("coins").GetInt32();
    }
}
