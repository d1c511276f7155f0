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

    // where a rectangle lies in the world and on the screen. A screen canvas puts UI world space on
    // the screen's pixels with y up (origin at the lower left); screen points are y down (origin at
    // the upper left), as the input and the drawing surface have them.
    /// <summary>The corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("GetWorldCorners needs room for 4 corners", nameof(corners));
        RefreshChain();
        var r = Rect;
        var m = Node.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The smallest screen rectangle (pixels, y down) holding the four corners.</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float h = ScreenHeight(this);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var w in c)
            {
                float y = h - w.Y;
                minX = MathF.Min(minX, w.X);
                maxX = MathF.Max(maxX, w.X);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether the screen point (pixels, y down) falls inside the rectangle, edges included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPoint(screenPoint, out var local))
            return false;
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>The screen point seen on the rectangle's plane, in the node's own space (y up).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        RefreshChain();
        var toLocal = Node.WorldToLocal;
        var origin = Vector3.Transform(ScreenToWorld(this, screenPoint), toLocal);
        var dir = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
        if (MathF.Abs(dir.Z) < 1e-6f)
        {
            local = default;
            return false; // seen edge on
        }
        float t = -origin.Z / dir.Z;
        var hit = origin + dir * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>
    /// The screen point as a local point of <paramref name="rect"/>. Canvases are drawn flat on
    /// the screen, so the camera only names the canvas's camera and does not change the result.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        _ = camera;
        return rect.ScreenPointToLocalPoint(screenPoint, out local);
    }

    /// <summary>The world point under a screen point on the plane of <paramref name="rect"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
        {
            world = default;
            return false;
        }
        world = rect.Node.TransformPoint(new Vector3(local, 0));
        return true;
    }

    /// <summary>The screen point (pixels, y down) of a point in UI world space.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world)
    {
        float h = GameEngine.Current?.Platform.Graphics.Height ?? 0;
        return new Vector2(world.X, h - world.Y);
    }

    internal static Vector3 ScreenToWorld(UIRect rect, Vector2 screen) => new(screen.X, ScreenHeight(rect) - screen.Y, 0);

    private static float ScreenHeight(UIRect rect) => rect.SceneObject.Engine.Platform.Graphics.Height;
}
