using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using rapidjson;
using Vorn;

namespace Vorn.Benchmarks;

/// <summary>Parsing and walking a 1 MiB document through the bridge, beside the same walk over JsonDocument.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class JsonBridgeBenchmarks
{
    private byte[] m_bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        m_bytes = MakeDocument(1 << 20);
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
            return Walk(doc.Root);
        }
        finally
        {
            doc.Dispose();
        }
    }

    private static double Walk(JsonElement e)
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
                return e.GetString()!.Length;
            case JsonValueKind.Number:
                return e.GetDouble();
            case JsonValueKind.True:
                return 1;
            default:
                return 0;
        }
    }

    private static double Walk(JsonValue v)
    {
        switch (v.GetValueType())
        {
            case JsonType.Object:
                double o = 0;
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
    internal static byte[] MakeDocument(int size)
    {
        var sb = new StringBuilder("{\"version\":3,\"levels\":[");
        var rand = new Random(7);
        string[] monsters = ["Slime", "Bat", "Brute", "SlimeKing", "Ghost"];
        for (int i = 0; sb.Length < size - 200; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append("{\"id\":").Append(i)
              .Append(",\"name\":\"level_").Append(i).Append("_name\"")
              .Append(",\"scene\":\"Level").Append(i % 100).Append('"')
              .Append(",\"heroHp\":").Append(100 + i % 50)
              .Append(",\"timeLimit\":").Append((rand.NextDouble() * 200).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"boss\":").Append(i % 7 == 0 ? "true" : "false")
              .Append(",\"note\":null,\"waves\":[");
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
}
