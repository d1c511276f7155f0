namespace Vorn;

/// <summary>How often each bus event is published, counted only while the developer overlay asks (off by default: one flag per publish).</summary>
public static class BusStats
{
    private static readonly Dictionary<string, int> s_counts = new(StringComparer.Ordinal);

    public static bool Enabled { get; set; }

    internal static void Count(string eventId)
    {
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(s_counts, eventId, out _);
        n++;
    }

    /// <summary>The counts since the last take, most frequent first, and starts counting afresh.</summary>
    public static List<KeyValuePair<string, int>> Take()
    {
        var list = s_counts.Where(p => p.Value > 0).OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        foreach (var key in s_counts.Keys.ToArray())
            s_counts[key] = 0;
        return list;
    }

    public static void Reset()
    {
        s_counts.Clear();
        Enabled = false;
    }
}
