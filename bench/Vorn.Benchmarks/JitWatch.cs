using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Vorn.Benchmarks;

/// <summary>Counts the runtime's method compilations by name and tier, for telling warm-up from code made afresh.</summary>
public sealed class JitWatch : System.Diagnostics.Tracing.EventListener
{
    public readonly ConcurrentDictionary<string, int> Seen = new();
    /// <summary>Compilations are counted from this round on, past the first rounds' own warm-up.</summary>
    public const int FROM_ROUND = 11;

    public int Round;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null)
            return;
        int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName"), flags = e.PayloadNames.IndexOf("MethodFlags");
        uint f = flags >= 0 ? Convert.ToUInt32(e.Payload[flags]) : 0;
        // bits 7-9 of the flags are the code's tier (3 quick, 4 optimised, 5 loop replacement, 6/7 instrumented)
        string key = $"{e.Payload[ns]}::{e.Payload[name]} tier={(f >> 7) & 7}{((f & 1) != 0 ? " dynamic" : "")}";
        if (Round >= FROM_ROUND)
            Seen.AddOrUpdate(key, 1, (_, n) => n + 1);
    }
}
