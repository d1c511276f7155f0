/*
 * Measures how the analytics sender copes with a burst, using a collector and an engine that live
 * in a temporary folder. RunIn first sends 1000 warm-up records with logging muted, then times the
 * numbered burst, then ticks frames until the store holds both lots or five minutes pass. The
 * warm-up records stay in the store, so later counts and reads must leave 1000 out.
 */
using System.Diagnostics;
using System.Text.Json;
using Vorn.Engine;
using Vorn.Servers;

namespace Vorn.Benchmarks;

/// <summary>
/// A burst of analytics records in one frame against a real collector on loopback: what the burst
/// frame costs, what the frames cost while the queue drains, how long delivery takes, and whether
/// every record arrived once and in order.
///   dotnet run -c Release --project bench/Vorn.Benchmarks -- analytics-burst [records]
/// </summary>
public static class AnalyticsBurst
{
    public const int RECORDS = 10_000;

    public static int Run(int records)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-analytics-burst-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Blocks until RunIn has disposed the store and server, so the folder is deleted only
            // after they are done with it.
            return RunIn(dir, records).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static async Task<int> RunIn(string dir, int records)
    {
        await using var store = new SqliteRecordStore(Path.Combine(dir, "collector.db"));
        await using var server = await AnalyticsServer.StartAsync(store, 0);
        PathHelper.SetPlatformFolders(Path.Combine(dir, "home"), Path.Combine(dir, "package.zip"));
        using var engine = new GameEngine(new HeadlessPlatform(750, 1334));
        CoreState.Reset();
        Runloop.Instance();
        AnalysisMgr.SetOverrideUrl(new Uri(server.Address, "collect").ToString());
        var mgr = AnalysisMgr.Instance;
        engine.Tick();

        // the sender's own cost apart from its log line (the developer channel, on by default)
        var dev2 = Log.DEV2;
        Log.DEV2 = _ => { };
        var quiet = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++)
            mgr.SendDataToServer(new Dictionary<string, string> { ["actionId"] = "warm", ["parama"] = "-1" });
        // Milliseconds for 1000 records equal microseconds for one: 12 ms in all is 12 µs each.
        double quietUs = quiet.Elapsed.TotalMilliseconds;
        Log.DEV2 = dev2;

        var sw = Stopwatch.StartNew();
        // Each record carries its number in parama, which the order check below reads back.
        for (int i = 0; i < records; i++)
            mgr.SendDataToServer(new Dictionary<string, string> { ["actionId"] = "2002", ["moduleId"] = "2000", ["parama"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        engine.Tick();
        double burstMs = sw.Elapsed.TotalMilliseconds;

        var frames = new List<double>();
        var total = Stopwatch.StartNew();
        long kept = 0;
        while (total.Elapsed < TimeSpan.FromMinutes(5))
        {
            var f = Stopwatch.StartNew();
            engine.Tick();
            frames.Add(f.Elapsed.TotalMilliseconds);
            // The store is asked only on every 60th frame, outside the timed part, so the query
            // doesn't count as frame cost; the delivery time can therefore run up to 59 frames
            // over.
            if (frames.Count % 60 == 0 && (kept = await store.CountAsync()) >= records + 1000)
                break;
            await Task.Yield();
        }
        kept = await store.CountAsync() - 1000;
        var all = (await store.AllAsync()).Skip(1000);
        // Comparing with 0, 1, 2... catches loss, repeats and swaps alike: 0, 1, 1, 2 fails at the
        // third record.
        bool ordered = all.Select(r => int.Parse(JsonDocument.Parse(r.Body).RootElement.GetProperty("parama").GetString()!, System.Globalization.CultureInfo.InvariantCulture))
            .SequenceEqual(Enumerable.Range(0, records));
        frames.Sort();
        Console.WriteLine($"records {records}: kept {kept}, in order {ordered}, delivered in {total.Elapsed.TotalSeconds:F1} s ({kept / Math.Max(0.001, total.Elapsed.TotalSeconds):F0}/s)");
        Console.WriteLine($"without its DEV2 log line a record costs {quietUs:F1} µs");
        // The sorted list is read by position: of 600 frames, the median is at index 300 and the
        // 99th percentile at 594.
        Console.WriteLine($"burst frame {burstMs:F1} ms ({burstMs * 1000 / records:F1} µs a record, its log line included); frames while draining: median {frames[frames.Count / 2]:F3} ms, 99th {frames[(int)(frames.Count * 0.99)]:F3} ms, max {frames[^1]:F3} ms over {frames.Count}");
        AnalysisMgr.SetOverrideUrl(null);
        return kept == records && ordered ? 0 : 1;
    }
}
