/*
 * Takes numbered records through an absent collector, a running one, one that answers 500 and a
 * game restart, then checks what was stored. The port, the SQLite store and the data folder
 * outlive each server and rig, so every phase builds on what the one before left. Each record
 * carries its number in parama, 0 to 17, which lets the last part compare stored order with
 * sending order.
 */
using System.Text.Json;
using Vorn.Servers;

namespace Vorn.Game.Tests;

/// <summary>Records from the game to a real collector on loopback: held while it is away or failing, then delivered in order, exactly once, across a restart too.</summary>
public sealed class AnalyticsRoadTests
{
    [Fact]
    public async Task Records_wait_for_the_collector_and_arrive_in_order_exactly_once_even_across_a_restart()
    {
        // Chosen before anything listens on it: the rig needs the address while the collector is
        // still absent, and both later servers must come up on the same port.
        int port = SdkRig.FreePort();
        var url = $"http://127.0.0.1:{port}/collect";
        using var dir = new TempDir();
        // Opened outside the servers so the count runs on through 10, 15 and 18; it is disposed
        // only after the finally block has stopped the last server.
        await using var store = new SqliteRecordStore(dir["collector.db"]);
        AnalyticsServer? server = null;
        try
        {
            using (var rig = new SdkRig(null, url, dir))
            {
                var caller = new Dictionary<string, string> { ["actionId"] = "2002", ["moduleId"] = "2000" };
                for (int i = 0; i < 10; i++)
                {
                    caller["parama"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Assert.True(AnalysisMgr.Instance.SendDataToServer(caller));
                }
                // the caller's map is the caller's: sending it added nothing to it
                Assert.Equal(3, caller.Count);
                rig.H.RunFrames(30);
                Assert.Equal(10, AnalysisMgr.Instance.Queue.PendingCount);

                server = await AnalyticsServer.StartAsync(store, port);
                await rig.Until(async () => await store.CountAsync() == 10, "the ten records delivered once the collector is up", 30);

                server.Faults = new CollectorFaults { Fail500 = true };
                for (int i = 10; i < 15; i++)
                    AnalysisMgr.Instance.SendDataToServer(new Dictionary<string, string> { ["actionId"] = "2002", ["parama"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                rig.H.RunFrames(120);
                // The count must stay at 10 after 120 frames of failing answers: a record answered
                // with 500 is not stored.
                Assert.Equal(10, await store.CountAsync());
                server.Faults = new CollectorFaults();
                await rig.Until(async () => await store.CountAsync() == 15, "the records the failing collector refused", 40);
            }
            await server.DisposeAsync();
            // Cleared so that the finally block does not dispose this server again if something
            // throws before the next one is assigned.
            server = null;

            // made with the collector down, then the game quits: the next run sends them
            using (var rig = new SdkRig(null, url, dir))
            {
                for (int i = 15; i < 18; i++)
                    AnalysisMgr.Instance.SendDataToServer(new Dictionary<string, string> { ["actionId"] = "2002", ["parama"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                rig.H.RunFrames(10);
            }
            server = await AnalyticsServer.StartAsync(store, port);
            // This rig sends nothing of its own, so records 15 to 17 can only come from what the
            // previous rig left in the shared folder.
            using (var rig = new SdkRig(null, url, dir))
                await rig.Until(async () => await store.CountAsync() == 18, "the records of the run before", 40);

            var kept = await store.AllAsync();
            var order = kept.Select(k => int.Parse(JsonDocument.Parse(k.Body).RootElement.GetProperty("parama").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
            // One comparison covers loss, duplication and order: a missing, repeated or swapped
            // number makes the sequence differ from 0 to 17.
            Assert.Equal(Enumerable.Range(0, 18), order);
            var first = JsonDocument.Parse(kept[0].Body).RootElement;
            Assert.Equal(AnalysisMgr.PlatformName, first.GetProperty("platform").GetString());
            Assert.NotEqual("Android", first.GetProperty("platform").GetString());
            Assert.Equal(AnalysisMgr.GAME_KEY, first.GetProperty("gamekey").GetString());
            Assert.Equal(Vorn.Engine.Application.DeviceId, first.GetProperty("udid").GetString());
        }
        finally
        {
            if (server != null)
                await server.DisposeAsync();
        }
    }
}
