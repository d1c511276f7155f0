/*
 * Turns a string into positioned characters for Label, which keeps one instance for drawing and
 * another for measuring. Run is the entry point: Decode fills the code point buffers, BreakLines
 * and Wrap cut them into index ranges, and Run then drops lines that do not fit, aligns the rest
 * and fills Lines and Placements. Each step reads what the one before left in the fields, so the
 * order matters. Results stay valid only until the next Run on the same instance.
 */
namespace Vorn.Engine;

/// <summary>
/// Run splits the value into column (value % 3) and row (value / 3), so the order of the members
/// matters: MiddleRight is 5, giving column 2 and row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalOverflow { Wrap, Overflow }
public enum VerticalOverflow { Truncate, Overflow }

/// <summary>One laid-out line: where it starts in the text (in characters), how many it spans, its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float Baseline);

/// <summary>
/// Cuts a text into lines for a width (at spaces, or inside a word too long for a line) and places
/// each character: x from the rectangle's left edge, baseline from its top edge (y down), both in
/// the units of the font size. Buffers are kept between runs so a relayout allocates little.
/// </summary>
internal sealed class TextLayout
{
    public struct Placement
    {
        public int Codepoint;
        public float X;
        public float Baseline;
    }

    private int[] m_cps = new int[64];
    /// <summary>
    /// Parallel to m_cps: the index in the string where each code point begins. Only the first
    /// m_count entries of both arrays are current.
    /// </summary>
    private int[] m_charIndex = new int[64];
    private int m_count;
    /// <summary>
    /// Half-open ranges of indexes into m_cps, not into the string.
    /// </summary>
    private readonly List<(int From, int To)> m_rawLines = new();

    public readonly List<TextLine> Lines = new();
    public readonly List<Placement> Placements = new();
    public float Height;
    public float MaxWidth;

    /// <summary>Lays the text out; <paramref name="wrapWidth"/> is infinity for no wrapping.</summary>
    public void Run(string text, Font font, float size, float wrapWidth, float lineSpacing,
        TextAnchor anchor, float rectWidth, float rectHeight, bool truncate)
    {
        Decode(text);
        BreakLines(font, size, wrapWidth);
        Lines.Clear();
        Placements.Clear();
        MaxWidth = 0;
        // Spacing scales only the distance between baselines; the last line counts its plain
        // height. With a line height of 20 and spacing 1.5, three lines take 2 * 30 + 20 = 80.
        float step = font.LineHeight(size) * lineSpacing;
        float lineHeight = font.LineHeight(size);
        float ascent = font.Ascent(size);

        // The 0.01 tolerance keeps rounding from dropping a line that just fits. Even the first
        // line goes when the rectangle is lower than one line.
        int visible = m_rawLines.Count;
        if (truncate)
            while (visible > 0 && (visible - 1) * step + lineHeight > rectHeight + 0.01f)
                visible--;
        Height = visible == 0 ? 0 : (visible - 1) * step + lineHeight;

        int col = (int)anchor % 3, row = (int)anchor / 3;
        // Negative when overflowing text is taller than the rectangle: middle rows then spill out
        // at both ends, lower rows at the top.
        float yOffset = row == 0 ? 0 : (rectHeight - Height) * (row == 1 ? 0.5f : 1f);
        for (int l = 0; l < visible; l++)
        {
            var (from, to) = m_rawLines[l];
            float width = Width(font, size, from, to);
            MaxWidth = MathF.Max(MaxWidth, width);
            float xOffset = col == 0 ? 0 : (rectWidth - width) * (col == 1 ? 0.5f : 1f);
            float baseline = yOffset + ascent + l * step;
            float x = xOffset;
            for (int i = from; i < to; i++)
            {
                if (i > from)
                    x += font.Kerning(m_cps[i - 1], m_cps[i], size);
                Placements.Add(new Placement { Codepoint = m_cps[i], X = x, Baseline = baseline });
                x += font.Advance(m_cps[i], size);
            }
            // Back from code points to string indexes, since a surrogate pair is one code point
            // but two chars.
            int start = from < m_count ? m_charIndex[from] : text.Length;
            int end = to < m_count ? m_charIndex[to] : text.Length;
            Lines.Add(new TextLine(start, end - start, width, baseline));
        }
    }

    private void Decode(string text)
    {
        if (m_cps.Length < text.Length)
        {
            m_cps = new int[text.Length];
            m_charIndex = new int[text.Length];
        }
        m_count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            int at = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r')
                continue;
            m_cps[m_count] = cp;
            m_charIndex[m_count] = at;
            m_count++;
        }
    }

    private void BreakLines(Font font, float size, float wrapWidth)
    {
        m_rawLines.Clear();
        int start = 0;
        // Runs one past the end so the text after the last newline is emitted too; "a\n" gives two
        // lines, the second empty.
        for (int i = 0; i <= m_count; i++)
            if (i == m_count || m_cps[i] == '\n')
            {
                Wrap(font, size, wrapWidth, start, i);
                start = i + 1;
            }
    }

    private void Wrap(Font font, float size, float wrapWidth, int from, int to)
    {
        int lineStart = from, lastSpace = -1;
        float x = 0;
        int i = from;
        while (i < to)
        {
            int cp = m_cps[i];
            float adv = font.Advance(cp, size) + (i > lineStart ? font.Kerning(m_cps[i - 1], cp, size) : 0);
            // Spaces never force a break, and the first character of a line is always accepted, so
            // a width narrower than one character still makes progress.
            if (cp != ' ' && x + adv > wrapWidth && i > lineStart)
            {
                // With advances of 10, no kerning and width 35, "aa bb" overflows at the first b
                // (30 + 10); the line ends at the space, index 2, and the next starts at 3.
                int end = lastSpace >= lineStart ? lastSpace : i;
                m_rawLines.Add((lineStart, TrimEnd(lineStart, end)));
                lineStart = end;
                while (lineStart < to && m_cps[lineStart] == ' ')
                    lineStart++; // a wrapped line starts at its first word
                // Steps back to the new line's start, so characters carried over from the broken
                // word are measured again.
                i = lineStart;
                x = 0;
                lastSpace = -1;
                continue;
            }
            if (cp == ' ')
                lastSpace = i;
            x += adv;
            i++;
        }
        m_rawLines.Add((lineStart, to));
    }

    private int TrimEnd(int from, int to)
    {
        while (to > from && m_cps[to - 1] == ' ')
            to--;
        return to;
    }

    /// <summary>Width of the characters from..to, trailing spaces left out.</summary>
    private float Width(Font font, float size, int from, int to)
    {
        // Trailing spaces would otherwise shift centred and right-aligned lines to the left.
        to = TrimEnd(from, to);
        float x = 0;
        for (int i = from; i < to; i++)
        {
            if (i > from)
                x += font.Kerning(m_cps[i - 1], m_cps[i], size);
            x += font.Advance(m_cps[i], size);
        }
        return x;
    }
}
