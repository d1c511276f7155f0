namespace Runa;

/// <summary>A rule that cuts a text node's characters into pieces a line never breaks inside.</summary>
public abstract class ElementSegment
{
    /// <summary>Appends (start, count, width) for each piece of the first <paramref name="count"/> characters.</summary>
    public abstract void Segment(int[] cps, int count, float[] widths, List<(int Start, int Count, float Width)> elements);
}

/// <summary>
/// English words stay together with the punctuation after them; each Chinese character is a piece
/// of its own (one right after English joins that word); punctuation ends the piece it follows.
/// </summary>
public sealed class DefaultES : ElementSegment
{
    private enum Kind { None, Punctuation, English, Chinese }

    private static Kind Classify(int c) => c switch
    {
        ' ' or '"' or ',' or '.' or ':' or ';' or '?' or 0x201C or 0x201D or 0x3002 or 0xFF0C or 0xFF1B => Kind.Punctuation,
        <= 0x80 => Kind.English,
        _ => Kind.Chinese,
    };

    public override void Segment(int[] cps, int count, float[] widths, List<(int Start, int Count, float Width)> elements)
    {
        int start = 0;
        float width = 0;
        var prev = Kind.None;
        for (int i = 0; i < count; i++)
        {
            var kind = Classify(cps[i]);
            bool open = i > start;
            if (open && ((kind == Kind.English && prev is Kind.Punctuation or Kind.Chinese) || (kind == Kind.Chinese && prev == Kind.Chinese)))
            {
                elements.Add((start, i - start, width));
                start = i;
                width = 0;
            }
            width += widths[i];
            if (kind == Kind.Punctuation)
            {
                elements.Add((start, i + 1 - start, width));
                start = i + 1;
                width = 0;
            }
            prev = kind;
        }
        if (count > start)
            elements.Add((start, count - start, width));
    }
}

/// <summary>The segmentation rules by name; "Default" is <see cref="DefaultES"/>.</summary>
public static class ESFactory
{
    private static readonly Dictionary<string, ElementSegment> s_rules = new() { ["Default"] = new DefaultES() };

    public static void Add(string name, ElementSegment rule) => s_rules[name] = rule;
    public static bool Remove(string name) => s_rules.Remove(name);
    public static ElementSegment? Get(string? name) => name != null && s_rules.TryGetValue(name, out var r) ? r : null;
    public static IReadOnlyCollection<string> GetAllName() => s_rules.Keys;
}
