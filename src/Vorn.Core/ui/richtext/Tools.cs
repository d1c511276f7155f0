using Vorn.Engine;

namespace Runa;

/// <summary>
/// The lookups and readers the markup leans on: fonts, sprites and faces by name (a host may
/// install its own lookups; otherwise the <see cref="RichTextInit"/> registry answers), hex
/// colours and colour names.
/// </summary>
public static class Tools
{
    public static Func<string, Font?>? s_get_font;
    public static Func<string, Sprite?>? s_get_sprite;
    public static Func<string, Cartoon?>? s_get_cartoon;
    public static Action<List<Cartoon>>? s_get_cartoons;

    /// <summary>The font of names nobody knows; empty until <see cref="GetDefaultFont"/> fills it.</summary>
    public static Font? DefaultFont;

    public static Font? GetDefaultFont() => DefaultFont ??= Label.DefaultFont;

    /// <summary>The font registered under the name, else <see cref="DefaultFont"/>.</summary>
    public static Font? GetFont(string name) => FindFont(name) ?? DefaultFont;

    /// <summary>The font registered under the name, or null.</summary>
    public static Font? FindFont(string name) => s_get_font != null ? s_get_font(name) : RichTextInit.GetFont(name);

    public static Sprite? GetSprite(string name) => s_get_sprite != null ? s_get_sprite(name) : RichTextInit.GetSprite(name);

    public static Cartoon? GetCartoon(string name) => s_get_cartoon != null ? s_get_cartoon(name) : RichTextInit.GetCartoon(name);

    public static void GetAllCartoons(List<Cartoon> list)
    {
        if (s_get_cartoons != null)
            s_get_cartoons(list);
        else
            RichTextInit.GetCartoons(list);
    }

    /// <summary>
    /// The face of a bold, italic or bold italic style: a registered font named after the regular
    /// one with "-Bold", "-Oblique" or "-BoldOblique"; the regular font (drawn emboldened or
    /// slanted) when there is none.
    /// </summary>
    public static Font? StyledFont(Font? font, int style, out bool syntheticBold, out bool syntheticItalic)
    {
        syntheticBold = syntheticItalic = false;
        if (font == null || (style & 3) == 0)
            return font;
        string suffix = (style & 3) switch { 1 => "-Bold", 2 => "-Oblique", _ => "-BoldOblique" };
        var styled = FindFont(font.Name + suffix);
        if (styled != null)
            return styled;
        if ((style & 3) == 3 && FindFont(font.Name + "-Bold") is { } bold)
        {
            syntheticItalic = true;
            return bold;
        }
        syntheticBold = (style & 1) != 0;
        syntheticItalic = (style & 2) != 0;
        return font;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public static bool IsHex(char c) => Hex(c) >= 0;

    /// <summary>
    /// RRGGBBAA (8 or more characters from <paramref name="offset"/>) or RRGGBB with alpha 1 (6 or
    /// 7); anything shorter, or a character that is no hex digit, fails with white.
    /// </summary>
    public static bool ParseColor(string text, int offset, out Color colour)
    {
        colour = Color.White;
        int n = text.Length - offset;
        if (offset < 0 || n < 6)
            return false;
        int pairs = n >= 8 ? 4 : 3;
        Span<float> ch = stackalloc float[4] { 1, 1, 1, 1 };
        for (int p = 0; p < pairs; p++)
        {
            int hi = Hex(text[offset + 2 * p]), lo = Hex(text[offset + 2 * p + 1]);
            if (hi < 0 || lo < 0)
                return false;
            ch[p] = (hi * 16 + lo) * 0.003921569f;
        }
        colour = new Color(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    /// <summary>
    /// The colour after <paramref name="pos"/> (which stands on the character before it): a
    /// bracketed name, or up to 8 hex digits; <paramref name="pos"/> moves past what was read.
    /// </summary>
    public static Color ParserColorName(string text, ref int pos, Color fallback)
    {
        if (pos + 1 >= text.Length)
            return fallback;
        if (text[pos + 1] == '[')
        {
            int close = text.IndexOf(']', pos + 2);
            if (close < 0)
            {
                pos += 1;
                return fallback;
            }
            var name = text.Substring(pos + 2, close - pos - 2);
            pos = close + 1;
            return ColorConst.Get(name, fallback);
        }
        int n = 0;
        while (n < 8 && pos + 1 + n < text.Length && IsHex(text[pos + 1 + n]))
            n++;
        var digits = text.Substring(pos + 1, n);
        pos += 1 + n;
        return ParseColor(digits, 0, out var c) ? c : fallback;
    }
}
