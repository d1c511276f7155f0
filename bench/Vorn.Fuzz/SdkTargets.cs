/*
 * Feeds damaged ad inventories and analytics queue files to their readers and checks the results
 * as well as the absence of exceptions. Each constructor builds one seed with the whole file as
 * its hot range, and Run throws InvalidOperationException when a result breaks a bound, which the
 * child's loop records as a fault. Nothing is caught here, so a reader has to refuse bad input
 * through its result.
 */
using System.Text;

namespace Vorn.Fuzz;

/// <summary>The ad provider's inventory, as the desktop ad kit reads it from the provider's answer.</summary>
public sealed class AdInventoryTarget : Target
{
    public AdInventoryTarget()
    {
        Text = true;
        // The process id keeps children running at the same time out of each other's folder, which
        // is deleted below.
        var dir = Path.Combine(Path.GetTempPath(), $"vorn-fuzz-ads-{Environment.ProcessId}");
        Vorn.Servers.AdCreatives.Write(dir);
        var bytes = File.ReadAllBytes(Path.Combine(dir, Vorn.Servers.AdCreatives.INVENTORY));
        Directory.Delete(dir, true);
        Seeds.Add(("inventory.json", bytes, [(0, bytes.Length)]));
    }

    public override string Name => "ad-inventory";

    public override void Run(byte[] input)
    {
        var inventory = AdInventory.Parse(input, out var error);
        if (inventory == null && error == null)
            throw new InvalidOperationException("an inventory refused without a reason");
        // Only a whole ".." segment counts: "../x" is caught, "a..b/x" is not. A refused inventory
        // is null and skips the loop.
        foreach (var ad in inventory?.Ads ?? [])
            if (ad.Frames.Count is 0 or > AdInventory.MAX_FRAMES || ad.Frames.Any(f => f.Split('/', '\\').Contains("..") || f.Contains("://", StringComparison.Ordinal)))
                throw new InvalidOperationException("an inventory with frames outside the bounds was taken");
    }
}

/// <summary>The analytics queue file a crash (or a damaged disk) may leave in the data folder, as the next run reads it.</summary>
public sealed class AnalyticsQueueTarget : Target
{
    public AnalyticsQueueTarget()
    {
        Text = true;
        var sb = new StringBuilder();
        for (int i = 0; i < 4; i++)
            sb.Append("{\"rid\":\"r").Append(i).Append("\",\"kind\":\"").Append(i % 2 == 0 ? "form" : "json").Append("\",\"body\":\"actionId=2002&parama=").Append(i).Append("\"}\n");
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        Seeds.Add(("queue.jsonl", bytes, [(0, bytes.Length)]));
    }

    public override string Name => "analytics-queue";

    public override void Run(byte[] input)
    {
        // The length picks a skip of 0, 1 or 2, so 200 bytes skip 2.
        var result = RecordQueue.ReadEntries(new MemoryStream(input), skip: input.Length % 3);
        if (result.Records.Count > RecordQueue.MAX_PENDING || result.Records.Any(r => r.Body.Length > RecordQueue.MAX_BODY))
            throw new InvalidOperationException("the queue reader kept more than its bounds");
    }
}
