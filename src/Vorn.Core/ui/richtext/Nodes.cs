using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Runa;

/// <summary>What the nodes and the render cache see of the label that owns them.</summary>
#pragma warning disable IDE1006 // the name the label's parts know it by, as the module's labels do
public interface Owner
#pragma warning restore IDE1006
{
    float minLineHeight { get; }
    Anchor anchor { get; }
    LineAlignment lineAlignment { get; }
    string elementSegment { get; }
    void SetRenderDirty();
}

/// <summary>
/// One piece of parsed markup in text order: the state the parser was in when it was cut, and,
/// for layout, its size and whether a line ends after it.
/// </summary>
public abstract class NodeBase
{
    public Owner? owner;
    /// <summary>Horizontal place in the line; <see cref="Anchor.Null"/> takes the label's.</summary>
    public Anchor formatting = Anchor.Null;
    public bool d_bNewLine;
    public Color d_color = Color.White;
    public bool d_bBlink;
    public bool d_bOffset;
    public RectF d_offsetRect;
    public LineAlignment lineAlignment = LineAlignment.Default;
    /// <summary>Free for the owner (the log label keeps its entry number here).</summary>
    public long userdata;

    public void Reset(Owner? o, Anchor anchor)
    {
        owner = o;
        formatting = anchor;
        d_bNewLine = false;
    }

    public virtual void SetConfig(in Config c)
    {
        d_bBlink = c.isBlink;
        lineAlignment = c.lineAlignment;
        d_color = c.fontColor;
        d_bOffset = c.isOffset;
        if (c.isOffset)
            d_offsetRect = c.offsetRect;
    }

    /// <summary>The colour it is drawn with now.</summary>
    public virtual Color currentColor => d_color;

    /// <summary>Width of the node's one layout element (text nodes have many).</summary>
    public virtual float getWidth() => 0;
    public virtual float getHeight() => 0;

    /// <summary>Moves the pen before the node's element (position nodes).</summary>
    public virtual void AlterX(ref float x, float labelWidth) { }

    /// <summary>Called when the pointer comes over (true) or leaves (false) one of its records.</summary>
    public virtual void OnHover(bool enter) { }

    public virtual void Release() => owner = null;

    public override string ToString() => GetType().Name;
}

/// <summary>A run of characters in one state.</summary>
public class TextNode : NodeBase
{
    public string text = "";
    public Font? d_font;
    public int d_fontSize;
    public int d_fontStyle;
    public bool d_bUnderline;
    public bool d_bStrickout;
    public bool d_bDyncUnderline;
    public bool d_bDyncStrickout;
    public int d_dyncSpeed;
    public EffectType effectType;
    public Color effectColor;
    public Vector2 effectDistance;

    // layout: the code points, their widths and the unbreakable pieces (start, count, width)
    internal int[] m_cps = [];
    internal float[] m_widths = [];
    internal int m_count;
    internal readonly List<(int Start, int Count, float Width)> m_elements = new();
    internal float m_height;

    public override void SetConfig(in Config c)
    {
        base.SetConfig(c);
        d_font = c.font;
        d_fontSize = c.fontSize;
        d_fontStyle = c.fontStyle;
        d_bUnderline = c.isUnderline;
        d_bStrickout = c.isStrickout;
        d_bDyncUnderline = c.isDyncUnderline;
        d_bDyncStrickout = c.isDyncStrickout;
        d_dyncSpeed = c.dyncSpeed;
        effectType = c.effectType;
        effectColor = c.effectColor;
        effectDistance = c.effectDistance;
    }

    public override float getHeight() => m_height;
    public override float getWidth()
    {
        float w = 0;
        foreach (var e in m_elements)
            w += e.Width;
        return w;
    }

    /// <summary>Measures the characters at the label's pixel scale and cuts them into elements.</summary>
    internal void UpdateWidthList(float pixelsPerUnit, ElementSegment? segment)
    {
        m_elements.Clear();
        float u = 1f / pixelsPerUnit;
        int size = (int)(d_fontSize * pixelsPerUnit);
        var font = Tools.StyledFont(d_font, d_fontStyle, out bool fakeBold, out _);
        if (m_cps.Length < text.Length)
        {
            m_cps = new int[text.Length];
            m_widths = new float[text.Length];
        }
        m_count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            m_cps[m_count++] = cp;
        }
        if (font == null || size <= 0)
        {
            m_height = 0;
            Array.Clear(m_widths, 0, m_count);
        }
        else
        {
            m_height = u * FontCache.LineHeight(font, size);
            float bold = fakeBold ? FontCache.SyntheticBoldPixels(size) : 0;
            for (int i = 0; i < m_count; i++)
                m_widths[i] = u * (FontCache.Advance(font, size, m_cps[i]) + bold);
        }
        if (segment == null)
            for (int i = 0; i < m_count; i++)
                m_elements.Add((i, 1, m_widths[i]));
        else
            segment.Segment(m_cps, m_count, m_widths, m_elements);
    }
}

/// <summary>A line with nothing on it; it gives the empty line the height of its font.</summary>
public sealed class LineNode : NodeBase
{
    public Font? font;
    public int fs;
    public int fontSize;
}

/// <summary>Horizontal room (<c>#x</c>).</summary>
public sealed class XSpaceNode : NodeBase
{
    public float d_offset;
    public override float getWidth() => d_offset;
    public override float getHeight() => 0.01f;
}

/// <summary>Vertical room (<c>#y</c> ends the line, <c>#z</c> does not).</summary>
public sealed class YSpaceNode : NodeBase
{
    public float d_offset;
    public override float getWidth() => 0.001f;
    public override float getHeight() => d_offset;
}

/// <summary>A link: its display text, the string click listeners get, and its colours.</summary>
public sealed class HyperlinkNode : TextNode
{
    public string link = "";
    public bool isEnter;
    public Color hoveColor = new(1, 0, 0, 1);

    public override Color currentColor => isEnter ? hoveColor : d_color;

    public override void OnHover(bool enter)
    {
        if (isEnter == enter)
            return;
        isEnter = enter;
        owner?.SetRenderDirty();
    }

    public override void Release()
    {
        isEnter = false;
        base.Release();
    }
}

/// <summary>A picture in the line.</summary>
public class SpriteNode : NodeBase
{
    public Sprite? sprite;
    public float width;
    public float height;
    public override float getWidth() => width;
    public override float getHeight() => height;
}

/// <summary>An animated face in the line; it takes its width plus its <see cref="Cartoon.space"/>.</summary>
public sealed class CartoonNode : NodeBase
{
    public Cartoon? cartoon;
    public float width;
    public float height;
    public override float getWidth() => width + (int)(cartoon?.space ?? 0);
    public override float getHeight() => height;
}

/// <summary>A picture placed at a rectangle of the label that the text flows around.</summary>
public sealed class RectSpriteNode : NodeBase
{
    public Sprite? sprite;
    /// <summary>Layout space: from the label's top left, y down.</summary>
    public RectF rect;
}

/// <summary>Moves the pen: to x, to a fraction of the width, or not at all.</summary>
public sealed class SetPosNode : NodeBase
{
    public float d_value;
    public TypePosition type = TypePosition.Relative;

    public override void AlterX(ref float x, float labelWidth)
    {
        if (type == TypePosition.Absolute)
            x = d_value;
        else if (type == TypePosition.Relative)
            x = d_value * labelWidth;
    }
}
