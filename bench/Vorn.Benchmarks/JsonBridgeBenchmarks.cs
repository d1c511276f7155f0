/*
 * Compares the JSON bridge with System.Text.Json by parsing the same generated bytes and visiting
 * each value. The two Walk overloads reduce a document to one number and must stay alike case by
 * case, or the times no longer describe equal work. The benchmark methods run under
 * BenchmarkDotNet, while Quick does its own timing with Time and measures memory left behind with
 * Held. Both routes take their input from MakeDocument.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using rapidjson;
using Vorn;

namespace Vorn.Benchmarks;

/// <summary>Parsing and walking a 1 MiB and a 20 MiB document through the bridge, beside the same walk over JsonDocument.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class JsonBridgeBenchmarks
{
    private byte[] m_bytes = [];

    [Params(1, 20)]
    public int MiB;

    [GlobalSetup]
    public void Setup()
    {
        // The shift turns MiB into bytes: 1 gives 1,048,576 and 20 gives 20,971,520.
        m_bytes = MakeDocument(MiB << 20);
    }

    [Benchmark(Baseline = true)]
    public double JsonDocumentWalk()
    {
        using var doc = JsonDocument.Parse(m_bytes);
        return Walk(doc.RootElement);
    }

    [Benchmark]
    public double BridgeWalk()
    {
        var doc = Document.Parse(m_bytes);
        try
        {
            // The walk has to finish before the finally block disposes the document it reads from.
            return Walk(doc.Root);
        }
        finally
        {
            doc.Dispose();
        }
    }

    /// <summary>
    /// Adds up name lengths, string lengths, numbers and 1 for each true; false and null add 0. For
    /// {"a":[1,true,"xy"]} that is 1 + 1 + 1 + 2 = 5.
    /// </summary>
    public static double Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                double o = 0;
                foreach (var p in e.EnumerateObject())
                    o += p.Name.Length + Walk(p.Value);
                return o;
            case JsonValueKind.Array:
                double a = 0;
                foreach (var x in e.EnumerateArray())
                    a += Walk(x);
                return a;
            case JsonValueKind.String:
                // Builds the string just to take its length, so that decoding text is part of the
                // measured work.
                return e.GetString()!.Length;
            case JsonValueKind.Number:
                return e.GetDouble();
            case JsonValueKind.True:
                return 1;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Gives the same sum as the JsonElement overload for the same document.
    /// </summary>
    public static double Walk(JsonValue v)
    {
        switch (v.GetValueType())
        {
            case JsonType.Object:
                double o = 0;
                // Stays open while the members are walked, so nested values hold one of these per
                // level of depth.
                using (var obj = v.GetObject())
                {
                    foreach (var p in obj)
                        o += p.Key.Length + Walk(p.Value);
                }
                return o;
            case JsonType.Array:
                double a = 0;
                using (var arr = v.GetArray())
                {
                    foreach (var x in arr)
                        a += Walk(x);
                }
                return a;
            case JsonType.String:
                return v.ToString().Length;
            case JsonType.Number:
                return v.ToDouble();
            case JsonType.True:
                return 1;
            default:
                return 0;
        }
    }

    /// <summary>A level-data-like document of about <paramref name="size"/> bytes: objects, arrays, strings, numbers.</summary>
    public static byte[] MakeDocument(int size)
    {
        var sb = new StringBuilder("{\"version\":3,\"levels\":[");
        // The fixed seed makes the document identical on each run, so results can be compared.
        var rand = new Random(7);
        string[] monsters = ["Slime", "Bat", "Brute", "SlimeKing", "Ghost"];
        // The text is plain ASCII, so characters equal bytes. The loop stops within 200 of the
        // target, leaving room for the last level, so the result can land slightly to either side
        // of size. A size of 223 or less gives an empty levels array, as the opening text is
        // already 23 characters.
        for (int i = 0; sb.Length < size - 200; i++)
        {
            if (i > 0)
                sb.Append(',');
            // The time limit is formatted with the invariant culture, because a decimal comma
            // would break the JSON.
            sb.Append("{\"id\":").Append(i)
              .Append(",\"name\":\"level_").Append(i).Append("_name\"")
              .Append(",\"scene\":\"Level").Append(i % 100).Append('"')
              .Append(",\"heroHp\":").Append(100 + i % 50)
              .Append(",\"timeLimit\":").Append((rand.NextDouble() * 200).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"boss\":").Append(i % 7 == 0 ? "true" : "false")
              .Append(",\"note\":null,\"waves\":[");
            // One to three waves. Level 4 gets two: a Ghost at 5 with count 1, then a Slime at 15
            // with count 2, the name index wrapping round.
            int waves = 1 + i % 3;
            for (int w = 0; w < waves; w++)
            {
                if (w > 0)
                    sb.Append(',');
                sb.Append("{\"at\":").Append(10 * w + 5).Append(",\"monster\":\"").Append(monsters[(i + w) % monsters.Length])
                  .Append("\",\"count\":").Append(1 + (i + w) % 4).Append('}');
            }
            sb.Append("],\"tags\":[\"fire\",\"arena\"]}");
        }
        sb.Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// A quick side-by-side timing and what stays held after a disposed 20 MiB document and a full
    /// collection: <c>dotnet run -c Release --project bench/Vorn.Benchmarks -- --json-quick</c>.
    /// </summary>
    public static void Quick()
    {
        foreach (int mib in new[] { 1, 20 })
        {
            var bytes = MakeDocument(mib << 20);
            // Time splits this over five batches: 20 runs each for the small document and 2 for
            // the large one.
            int rounds = mib == 1 ? 100 : 10;
            double raw = Time(rounds, () => { using var d = JsonDocument.Parse(bytes); Walk(d.RootElement); });
            double bridge = Time(rounds, () => { using var d = Document.Parse(bytes); Walk(d.Root); });
            double rawParse = Time(rounds, () => { using var d = JsonDocument.Parse(bytes); });
            double parse = Time(rounds, () => { using var d = Document.Parse(bytes); });
            Console.WriteLine($"{mib,2} MiB: parse+walk JsonDocument {raw:F2} ms, bridge {bridge:F2} ms ({bridge / raw:F2}x); parse only {rawParse:F2} / {parse:F2} ms ({parse / rawParse:F2}x)");
        }
        var big = MakeDocument(20 << 20);
        Held("JsonDocument", () => { using var d = JsonDocument.Parse(big); Walk(d.RootElement); });
        Held("bridge", () => { using var d = Document.Parse(big); Walk(d.Root); });
    }

    // the best of five batches, in ms per run
    private static double Time(int rounds, Action a)
    {
        // Three untimed runs first, so that most of the first-call compilation is not in the
        // figures.
        for (int i = 0; i < 3; i++)
            a();
        double best = double.MaxValue;
        // At least one run, so fewer than five rounds cannot lead to a division by zero below.
        int batch = Math.Max(1, rounds / 5);
        for (int r = 0; r < 5; r++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < batch; i++)
                a();
            // The minimum is kept rather than the mean, so a batch slowed by a collection or
            // another process does not count.
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / batch);
        }
        return best;
    }

    /// <summary>
    /// Heap is the difference across the action, measured between full collections; the process
    /// figure is the total at that moment, not a difference.
    /// </summary>
    private static void Held(string what, Action a)
    {
        Collect();
        long before = GC.GetTotalMemory(true);
        a();
        Collect();
        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"held after a disposed 20 MiB document and a full collection ({what}): {(after - before) / 1048576.0:F1} MB of heap, process {Environment.WorkingSet / 1048576} MB");
    }

    private static void Collect()
    {
        // The second collection frees objects that the first one only handed to their finalizers.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
    }
}
