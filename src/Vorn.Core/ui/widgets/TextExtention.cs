using System.Text;
using System.Text.RegularExpressions;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Inline colour codes in label text: "#G", "#Y", "#B", "#W", "#R", "#U" and "#H" each colour the
/// text up to the next code or the end, as colour tags the rich-text label draws.
/// </summary>
public static partial class TextExtention
{
    private static readonly Dictionary<string, string> s_colors = new(StringComparer.Ordinal)
    {
        ["#G"] = "#4eff00",
        ["#Y"] = "#fcff00",
        ["#B"] = "#00e4ff",
        ["#W"] = "#ffffff",
        ["#R"] = "#e83828",
        ["#U"] = "#41220e",
        ["#H"] = "#ffffff",
    };

    [GeneratedRegex(@"#\w")]
    private static partial Regex CodeRegex();

    public static bool IsColorSymbol(string str) => str != null && s_colors.ContainsKey(str);

    public static string GetColorSymbol(string str) => str != null && s_colors.TryGetValue(str, out var c) ? c : "#ffffff";

    /// <summary>The text with its colour codes turned into colour tags; without codes, the text itself.</summary>
    public static string Fix(this Label? text, string origin)
    {
        if (string.IsNullOrEmpty(origin))
            return origin ?? "";
        var matches = CodeRegex().Matches(origin);
        var codes = new List<Match>();
        foreach (Match m in matches)
            if (IsColorSymbol(m.Value))
                codes.Add(m);
        if (codes.Count == 0)
            return origin;
        var sb = new StringBuilder(origin.Length + codes.Count * 24);
        sb.Append(origin, 0, codes[0].Index);
        for (int i = 0; i < codes.Count; i++)
        {
            int start = codes[i].Index + codes[i].Length;
            int end = i + 1 < codes.Count ? codes[i + 1].Index : origin.Length;
            sb.Append("<color=").Append(GetColorSymbol(codes[i].Value)).Append('>');
            sb.Append(origin, start, end - start);
            sb.Append("</color>");
        }
        return sb.ToString();
    }
}
