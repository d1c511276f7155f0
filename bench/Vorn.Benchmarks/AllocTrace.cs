/*
 * Listens to the runtime's own events while a level benchmark runs, and sums the sampled bytes by
 * type name. Run drives it: set up, warm up, open the m_on gate for the measured frames, close it,
 * then print each type's share per frame, largest first.
 */
using System.Diagnostics.Tracing;

namespace Vorn.Benchmarks;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, over frames of
/// <see cref="LevelFrameBenchmark"/>: where a frame's garbage comes from. <c>-- level-allocs [frames] [sound]</c>.
/// </summary>
public sealed class AllocTrace : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Also the lock: events can arrive on whichever thread allocates.
    /// </summary>
    private readonly Dictionary<string, long> m_bytes = new();
    private bool m_on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the GC keyword carries the allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!m_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            return;
        int name = e.PayloadNames!.IndexOf("TypeName");
        int size = e.PayloadNames.IndexOf("AllocationAmount64");
        var type = name >= 0 ? e.Payload[name] as string ?? "?" : "?";
        // A sample stands for the bytes allocated since the last one, all charged to the type that
        // set it off.
        long bytes = size >= 0 ? Convert.ToInt64(e.Payload[size]) : 100_000;
        lock (m_bytes)
            m_bytes[type] = m_bytes.GetValueOrDefault(type) + bytes;
    }

    public static int Run(string[] args)
    {
        // With "sound" in second place the parse fails, so 20,000 frames run with sound on.
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 20_000;
        var bench = new LevelFrameBenchmark { Monsters = 200, Flames = 600, Sound = args is [.., "sound"] };
        bench.Setup();
        using var trace = new AllocTrace();
        // These warm-up frames go uncounted, as m_on is still false.
        for (int i = 0; i < 300; i++)
            bench.Frame();
        trace.m_on = true;
        for (int i = 0; i < frames; i++)
            bench.Frame();
        trace.m_on = false;
        bench.Cleanup();
        lock (trace.m_bytes)
            foreach (var (type, bytes) in trace.m_bytes.OrderByDescending(kv => kv.Value))
                Console.WriteLine($"{bytes / (double)frames,10:0.0} B/frame  {type}");
        return 0;
    }
}
