using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Text in a rectangle: font, size (the em size in canvas units), colour, alignment, wrapping at
/// the rectangle's width or overflowing it, dropping lines that do not fit its height or letting
/// them overflow, and line spacing. The layout is kept until something it depends on changes.
/// Glyphs are baked at the size they take on the screen, so text stays sharp under any canvas scale.
/// </summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public Font? Font;
    public float FontSize = 14f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalOverflow HorizontalOverflow = HorizontalOverflow.Wrap;
    public VerticalOverflow VerticalOverflow = VerticalOverflow.Truncate;
    public float LineSpacing = 1f;

    /// <summary>The font of labels that name none; set once at start-up.</summary>
    public static Font? DefaultFont { get; set; }

    private readonly TextLayout m_layout = new();
    private readonly TextLayout m_measure = new();
    private (string? Text, Font? Font, float Size, float W, float H, HorizontalOverflow Wrap, VerticalOverflow Vert, TextAnchor Anchor, float Spacing) m_key;

    public Font? ActiveFont => Font ?? DefaultFont;

    /// <summary>Width of the widest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = ActiveFont;
            if (font == null || string.IsNullOrEmpty(Text))
                return 0;
            m_measure.Run(Text, font, FontSize, float.PositiveInfinity, LineSpacing, TextAnchor.UpperLeft, 0, 0, false);
            return m_measure.MaxWidth;
        }
    }

    /// <summary>Height of all lines, wrapped at the rectangle's width when wrapping.</summary>
    public float PreferredHeight => GetPreferredHeight(HorizontalOverflow == HorizontalOverflow.Wrap ? UIRect.Width : float.PositiveInfinity);

    /// <summary>Height of all lines when wrapped at <paramref name="width"/>.</summary>
    public float GetPreferredHeight(float width)
    {
        var font = ActiveFont;
        if (font == null || string.IsNullOrEmpty(Text))
            return 0;
        m_measure.Run(Text, font, FontSize, width, LineSpacing, TextAnchor.UpperLeft, 0, 0, false);
        return m_measure.Height;
    }

    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>The lines as laid out in the rectangle (wrapped, truncated).</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            Layout();
            return m_layout.Lines;
        }
    }

    public string GetLineText(int line)
    {
        var l = Lines[line];
        return Text.Substring(l.Start, l.Length);
    }

    private bool Layout()
    {
        var font = ActiveFont;
        if (font == null || string.IsNullOrEmpty(Text))
        {
            m_layout.Lines.Clear();
            m_layout.Placements.Clear();
            m_key = default;
            return false;
        }
        var size = UIRect.Size;
        var key = (Text, font, FontSize, size.X, size.Y, HorizontalOverflow, VerticalOverflow, Alignment, LineSpacing);
        if (key == m_key)
            return true;
        m_key = key;
        float wrap = HorizontalOverflow == HorizontalOverflow.Wrap ? size.X : float.PositiveInfinity;
        m_layout.Run(Text, font, FontSize, wrap, LineSpacing, Alignment, size.X, size.Y, VerticalOverflow == VerticalOverflow.Truncate);
        return true;
    }

    // the glyphs are baked onto the font's pages before the frame draws, so no page changes under it
    protected internal override void PrepareDraw(UIDrawContext context)
    {
        if (DrawColor(context).A <= 0 || FontSize <= 0 || !Layout())
            return;
        var font = ActiveFont!;
        int bake = Math.Max(1, (int)MathF.Round(FontSize * context.PixelScale));
        foreach (var p in m_layout.Placements)
            font.GetGlyph(p.Codepoint, bake);
    }

    protected internal override void Draw(UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0 || FontSize <= 0 || !Layout())
            return;
        var font = ActiveFont!;
        int bake = Math.Max(1, (int)MathF.Round(FontSize * context.PixelScale));
        float k = FontSize / bake; // canvas units per baked pixel
        var rect = UIRect.Rect;
        foreach (var p in m_layout.Placements)
        {
            var g = font.GetGlyph(p.Codepoint, bake);
            if (g.IsBlank)
                continue;
            float penX = rect.X + p.X;
            float penY = rect.YMax - p.Baseline;
            var local = new RectF(penX + g.OffsetX * k, penY - (g.OffsetY + g.Source.Height) * k, g.Source.Width * k, g.Source.Height * k);
            context.DrawRect(g.Page, g.Source, local, color);
        }
    }
}
