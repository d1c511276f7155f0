using System.Globalization;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// Turns the engine log's markup (<c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and their
/// closing tags) into ANSI terminal escapes (24-bit colour, bold, italic), or strips it for a
/// redirected console. Anything that is not one of those tags, or a closing tag with nothing open,
/// stays in the text as written, so messages may contain '&lt;' freely.
/// </summary>
public static class ConsoleMarkup
{
    private const string ESC = "\u001b[";
    private const string RESET = ESC + "0m";
    private const string BOLD_ON = ESC + "1m";
    private const string BOLD_OFF = ESC + "22m";
    private const string ITALIC_ON = ESC + "3m";
    private const string ITALIC_OFF = ESC + "23m";
    private const string DEFAULT_COLOUR = ESC + "39m";

    /// <summary>The text with markup as terminal escapes.</summary>
    public static string ToAnsi(string text) => Convert(text, true);

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text) => Convert(text, false);

    /// <summary>Escapes when <paramref name="ansi"/> is set, plain text otherwise.</summary>
    public static string Convert(string text, bool ansi)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0)
            return text;

        var sb = new StringBuilder(text.Length + 16);
        // open colours, innermost last, so a closing tag restores the enclosing one
        var colours = new List<string>();
        int bold = 0, italic = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch != '<')
            {
                sb.Append(ch);
                i++;
                continue;
            }
            int end = text.IndexOf('>', i + 1);
            if (end < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            string tag = text.Substring(i + 1, end - i - 1);
            string? escape = null;
            bool known = true;
            switch (tag)
            {
                case "b":
                    bold++;
                    escape = BOLD_ON;
                    break;
                case "/b" when bold > 0:
                    bold--;
                    escape = bold > 0 ? "" : BOLD_OFF;
                    break;
                case "i":
                    italic++;
                    escape = ITALIC_ON;
                    break;
                case "/i" when italic > 0:
                    italic--;
                    escape = italic > 0 ? "" : ITALIC_OFF;
                    break;
                case "/color" when colours.Count > 0:
                    colours.RemoveAt(colours.Count - 1);
                    escape = colours.Count > 0 ? colours[^1] : DEFAULT_COLOUR;
                    break;
                default:
                    escape = tag.StartsWith("color=", StringComparison.Ordinal) ? ColourEscape(tag.AsSpan(6)) : null;
                    if (escape != null)
                        colours.Add(escape);
                    else
                        known = false;
                    break;
            }
            if (!known)
            {
                sb.Append('<');
                i++;
                continue;
            }
            if (ansi)
                sb.Append(escape);
            i = end + 1;
        }
        if (ansi && (bold > 0 || italic > 0 || colours.Count > 0))
            sb.Append(RESET);
        return sb.ToString();
    }

    // "#RRGGBB" or "#RRGGBBAA" (the alpha means nothing on a terminal)
    private static string? ColourEscape(ReadOnlySpan<char> value)
    {
        if (value.Length is not (7 or 9) || value[0] != '#')
            return null;
        if (!byte.TryParse(value.Slice(1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte r)
            || !byte.TryParse(value.Slice(3, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte g)
            || !byte.TryParse(value.Slice(5, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b)
            || (value.Length == 9 && !byte.TryParse(value.Slice(7, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)))
            return null;
        return $"{ESC}38;2;{r};{g};{b}m";
    }
}
