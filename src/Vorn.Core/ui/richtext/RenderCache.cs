using Vorn.Engine;

namespace Runa;

/// <summary>One laid-out line: width used, height, and the lowest and highest glyph y of its text (pixels, y up).</summary>
public sealed class Line
{
    public float width;
    public float height;
    public float minY;
    public float maxY;
    /// <summary>Layout y of its top (from the label's top, y down).</summary>
    public float top;
}

/// <summary>One drawn piece: a run of a text node on one line, a picture, or a face, and its rectangle in layout space.</summary>
public abstract class BaseData
{
    /// <summary>Layout space: from the label's top left, y down.</summary>
    public RectF m_Rect;
    public NodeBase node = null!;
    /// <summary>The line it sits on; -1 for a picture placed by rectangle.</summary>
    public int line;
}

public sealed class TextData : BaseData
{
    /// <summary>The node's characters it draws (code points).</summary>
    public int start, count;
}

public sealed class SpriteData : BaseData
{
    public Sprite? sprite;
}

public sealed class CartoonData : BaseData
{
    public Cartoon? cartoon;
}

/// <summary>
/// A label's drawn pieces, in text order, from free lists so a relayout allocates little, and the
/// offset of the block of lines inside the label (for hit tests).
/// </summary>
public sealed class RenderCache
{
    public readonly List<BaseData> DataList = new();
    /// <summary>Layout y of the first line's top inside the label (vertical alignment).</summary>
    public float DrawOffsetY;

    private readonly Stack<TextData> m_freeText = new();
    private readonly Stack<SpriteData> m_freeSprite = new();
    private readonly Stack<CartoonData> m_freeCartoon = new();

    public TextData cacheText(int line, NodeBase node, int start, int count, RectF rect)
    {
        var d = m_freeText.Count > 0 ? m_freeText.Pop() : new TextData();
        d.line = line;
        d.node = node;
        d.start = start;
        d.count = count;
        d.m_Rect = rect;
        DataList.Add(d);
        return d;
    }

    public SpriteData cacheSprite(int line, NodeBase node, Sprite? sprite, RectF rect)
    {
        var d = m_freeSprite.Count > 0 ? m_freeSprite.Pop() : new SpriteData();
        d.line = line;
        d.node = node;
        d.sprite = sprite;
        d.m_Rect = rect;
        DataList.Add(d);
        return d;
    }

    public CartoonData cacheCartoon(int line, NodeBase node, Cartoon? cartoon, RectF rect)
    {
        var d = m_freeCartoon.Count > 0 ? m_freeCartoon.Pop() : new CartoonData();
        d.line = line;
        d.node = node;
        d.cartoon = cartoon;
        d.m_Rect = rect;
        DataList.Add(d);
        return d;
    }

    /// <summary>The first piece whose rectangle holds the layout point (block offset already taken off).</summary>
    public BaseData? Get(float x, float y)
    {
        foreach (var d in DataList)
            if (d.m_Rect.Contains(new System.Numerics.Vector2(x, y)))
                return d;
        return null;
    }

    public void Release()
    {
        foreach (var d in DataList)
        {
            d.node = null!;
            switch (d)
            {
                case TextData t:
                    m_freeText.Push(t);
                    break;
                case SpriteData s:
                    s.sprite = null;
                    m_freeSprite.Push(s);
                    break;
                case CartoonData c:
                    c.cartoon = null;
                    m_freeCartoon.Push(c);
                    break;
            }
        }
        DataList.Clear();
    }
}
