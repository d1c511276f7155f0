using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The rectangle of a UI object, laid out inside the rectangle of its parent's UIRect.
///
/// UI space is y up (x right), in canvas units; a root canvas maps it onto the screen (see
/// <see cref="Canvas"/>). Anchors are fractions of the parent's rectangle (0,0 its lower left,
/// 1,1 its upper right); the pivot is a fraction of this rectangle. The node's local position is
/// the pivot's place in the parent: the point between the anchors picked by the pivot, moved by
/// <see cref="AnchoredPosition"/>. The size is the span between the anchors plus
/// <see cref="SizeDelta"/>. Moving the node directly is allowed: the anchored position follows it.
/// When the parent changes size, the anchored position stays and the node moves with its anchors.
/// </summary>
public sealed partial class UIRect : Component
{
    [SerializeField] private Vector2 m_anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_anchoredPosition;
    [SerializeField] private Vector2 m_sizeDelta = new(100, 100);
    private Vector2 m_written;      // the local position this rect last gave its node
    private bool m_hasWritten;

    public Vector2 AnchorMin { get => m_anchorMin; set { Sync(); m_anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => m_anchorMax; set { Sync(); m_anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => m_pivot; set { Sync(); m_pivot = value; Apply(); } }
    public Vector2 SizeDelta { get => m_sizeDelta; set { Sync(); m_sizeDelta = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return m_anchoredPosition; }
        set { Sync(); m_anchoredPosition = value; Apply(); }
    }

    /// <summary>The parent's rectangle, or null when the parent is not a UI object.</summary>
    public UIRect? ParentRect => Node.Parent?.SceneObject.GetComponent<UIRect>();

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => (m_anchorMax - m_anchorMin) * ParentSize() + m_sizeDelta;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the node's own space (y up), its origin at the pivot.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * m_pivot;
        set
        {
            var offset = value - OffsetMin;
            Sync();
            m_sizeDelta -= offset;
            m_anchoredPosition += offset * (Vector2.One - m_pivot);
            Apply();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - m_pivot);
        set
        {
            var offset = value - OffsetMax;
            Sync();
            m_sizeDelta += offset;
            m_anchoredPosition += offset * m_pivot;
            Apply();
        }
    }

    /// <summary>Sets anchors, pivot, position and size delta at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_pivot = pivot;
        m_anchoredPosition = anchoredPosition;
        m_sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Gives the rectangle this size with its anchors as they are; the pivot stays in place.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (m_anchorMax - m_anchorMin) * ParentSize();

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0)
            s.X = size;
        else
            s.Y = size;
        SetSize(s);
    }

    /// <summary>Stretches the rectangle over the whole parent.</summary>
    public void Stretch() => Set(Vector2.Zero, Vector2.One, m_pivot, Vector2.Zero, Vector2.Zero);

    protected internal override void CreateStep() => Apply();

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Where the pivot sits in the parent's space when the anchored position is zero.</summary>
    private Vector2 AnchorReference(UIRect? parent)
    {
        if (parent == null)
            return Vector2.Zero;
        var pr = parent.Rect;
        var min = pr.Min + m_anchorMin * pr.Size;
        var max = pr.Min + m_anchorMax * pr.Size;
        return min + (max - min) * m_pivot;
    }

    /// <summary>Takes over a node position set from outside, so the anchored position follows it.</summary>
    private void Sync()
    {
        if (SceneObject == null)
            return;
        if (!m_hasWritten)
        {
            // on first contact the stored layout is the truth (templates, copies)
            Apply();
            return;
        }
        var local = Node.LocalPosition;
        var current = new Vector2(local.X, local.Y);
        if (current == m_written)
            return;
        m_anchoredPosition = current - AnchorReference(ParentRect);
        m_written = current;
        m_hasWritten = true;
    }

    /// <summary>Moves the node to where the anchors, pivot and anchored position put it.</summary>
    private void Apply()
    {
        if (SceneObject == null)
            return;
        var pos = AnchorReference(ParentRect) + m_anchoredPosition;
        var local = Node.LocalPosition;
        if (local.X != pos.X || local.Y != pos.Y)
            Node.LocalPosition = new Vector3(pos.X, pos.Y, local.Z);
        m_written = pos;
        m_hasWritten = true;
    }

    /// <summary>
    /// Brings the node in line with the layout: takes over outside moves, then follows the parent's
    /// size. The UI system runs this top-down each frame; queries run it up the parent chain.
    /// </summary>
    internal void Refresh()
    {
        Sync();
        Apply();
    }

    /// <summary>Refreshes this rect and every UI parent above it, top-down.</summary>
    internal void RefreshChain()
    {
        ParentRect?.RefreshChain();
        Refresh();
    }
}
