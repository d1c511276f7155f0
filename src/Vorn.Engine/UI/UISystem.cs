using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The UI module: keeps the enabled canvases, lays the root canvases over the screen and every
/// UI rectangle below them, and collects what the canvases show in drawing order (canvases by
/// sorting order, each in tree order) for drawing and for pointer hits. Draws after the world.
///
/// The layout is made once and kept while it stands: it is made again only when the scene changed
/// since (a node moved, re-parented or reordered, something came to life or left it), the screen
/// changed size, or a canvas's sorting or a canvas group's settings differ from what it was made
/// with. Drawing and every pointer hit use that one layout, so a frame whose UI did not change
/// lays nothing out. A graphic is hit only inside its rectangle's screen bounds.
/// Collaborators: <see cref="Canvas"/>, <see cref="UIRect"/>, <see cref="Graphic"/>, <see cref="EventSystem"/>.
/// </summary>
public sealed partial class UISystem : EngineSystem
{

    private readonly List<Canvas> m_canvases = new();
    private readonly List<Canvas> m_roots = new();
    private readonly List<Segment> m_segments = new();
    private readonly List<Item> m_items = new();
    private readonly List<Pending> m_pending = new();
    private readonly UIDrawContext m_context = new();
    // what the layout was made with: the scene's change count, the screen, the canvases' sorting
    // and the groups' settings (plain fields, so they are compared rather than watched)
    private bool m_laidOut;
    private int m_version, m_width, m_height;
    private readonly List<(Canvas Canvas, int Order, bool Override)> m_canvasStamps = new();
    private readonly List<(CanvasGroup Group, float Alpha, bool Blocks, bool Ignore)> m_groupStamps = new();
    private readonly List<(CanvasScaler Scaler, CanvasScaleMode Mode, float Factor, Vector2 Reference, float Match)> m_scalerStamps = new();
    private bool m_boundsValid;

    /// <summary>Counts the layouts made because something changed; equal counts mean the same layout.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => m_canvases;

    internal void Register(Canvas c)
    {
        if (!m_canvases.Contains(c))
            m_canvases.Add(c);
        m_laidOut = false;
    }

    internal void Unregister(Canvas c)
    {
        m_canvases.Remove(c);
        m_laidOut = false;
    }

    // one canvas's share of the drawing list
    private struct Segment
    {
        public Canvas Canvas;
        public int Order;
        public int Start;
        public int Count;
    }

    private struct Item
    {
        public Graphic Graphic;
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public RectF Clip;
        // the graphic's screen bounds, measured on the first hit test of this layout
        public RectF Bounds;
    }

    // a nested canvas with its own order, found while walking its parent
    private struct Pending
    {
        public Canvas Canvas;
        public State State;
    }

    private struct State
    {
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public RectF Clip;
    }

    /// <summary>Makes the layout again when it no longer stands; drawing and hits call it.</summary>
    internal void EnsureLayout()
    {
        if (!LayoutStands())
            Rebuild();
    }

    private bool LayoutStands()
    {
        var g = Engine.Platform.Graphics;
        if (!m_laidOut || m_version != SceneChanges.Version || m_width != g.Width || m_height != g.Height)
            return false;
        foreach (var (canvas, order, overrides) in m_canvasStamps)
            if (canvas.SortingOrder != order || canvas.OverrideSorting != overrides)
                return false;
        foreach (var (group, alpha, blocks, ignore) in m_groupStamps)
            if (group.Alpha != alpha || group.BlocksRaycasts != blocks || group.IgnoreParentGroups != ignore)
                return false;
        foreach (var (scaler, mode, factor, reference, match) in m_scalerStamps)
            if (scaler.ScaleMode != mode || scaler.ScaleFactor != factor || scaler.ReferenceResolution != reference || scaler.MatchWidthOrHeight != match)
                return false;
        return true;
    }

    /// <summary>Lays out every canvas and collects the drawing list.</summary>
    private void Rebuild()
    {
        var g = Engine.Platform.Graphics;
        m_groupStamps.Clear();
        m_scalerStamps.Clear();
        m_segments.Clear();
        m_items.Clear();
        m_roots.Clear();
        foreach (var c in m_canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
                m_roots.Add(c);
        SortStable(m_roots, static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : TreeOrder(a.Node, b.Node));

        foreach (var root in m_roots)
        {
            if (root.GetComponent<CanvasScaler>() is { } scaler)
                m_scalerStamps.Add((scaler, scaler.ScaleMode, scaler.ScaleFactor, scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
            root.LayoutRoot(g.Width, g.Height);
            m_pending.Clear();
            WalkCanvas(root, new State { Alpha = 1, Blocks = true });
            // nested canvases with their own order, and the ones nested in those
            for (int i = 0; i < m_pending.Count; i++)
                WalkCanvas(m_pending[i].Canvas, m_pending[i].State);
        }
        SortStable(m_segments, static (a, b) => a.Order.CompareTo(b.Order));

        // taken after laying out: the layout moves nodes itself
        m_canvasStamps.Clear();
        foreach (var c in m_canvases)
            m_canvasStamps.Add((c, c.SortingOrder, c.OverrideSorting));
        m_version = SceneChanges.Version;
        m_width = g.Width;
        m_height = g.Height;
        m_laidOut = true;
        m_boundsValid = false;
        LayoutCount++;
    }

    private void WalkCanvas(Canvas canvas, State state)
    {
        var seg = new Segment { Canvas = canvas, Order = canvas.SortingOrder, Start = m_items.Count };
        Walk(canvas.Node, canvas, state);
        seg.Count = m_items.Count - seg.Start;
        m_segments.Add(seg);
    }

    private void Walk(Node node, Canvas canvas, State state)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var comps = obj.Components;
        int count = comps.Count;
        if (node != canvas.Node)
            for (int i = 0; i < count; i++)
                if (comps[i] is Canvas nested && nested.IsActiveAndEnabled && nested.OverrideSorting)
                {
                    m_pending.Add(new Pending { Canvas = nested, State = state });
                    return;
                }

        for (int i = 0; i < count; i++)
        {
            var c = comps[i];
            if (c is ContentSizeFitter { IsActiveAndEnabled: true } fitter)
                fitter.SetLayout();
            else if (c is UIRect r)
                r.Refresh();
            else if (c is CanvasGroup group && group.IsActiveAndEnabled)
            {
                m_groupStamps.Add((group, group.Alpha, group.BlocksRaycasts, group.IgnoreParentGroups));
                state.Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha;
                state.Blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : state.Blocks && group.BlocksRaycasts;
            }
        }
        for (int i = 0; i < count; i++)
            if (comps[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                m_items.Add(new Item { Graphic = graphic, Alpha = state.Alpha, Blocks = state.Blocks, HasClip = state.HasClip, Clip = state.Clip });
        for (int i = 0; i < count; i++)
            if (comps[i] is RectMask mask && mask.IsActiveAndEnabled)
            {
                var rect = mask.UIRect.ScreenRect;
                state.Clip = state.HasClip ? Intersect(state.Clip, rect) : rect;
                state.HasClip = true;
            }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], canvas, state);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Compares two nodes by their place in the tree (scene order, then depth first).</summary>
    internal static int TreeOrder(Node a, Node b)
    {
        if (a == b)
            return 0;
        Span<int> pa = stackalloc int[64];
        Span<int> pb = stackalloc int[64];
        int la = Path(a, pa), lb = Path(b, pb);
        int n = Math.Min(la, lb);
        for (int i = 0; i < n; i++)
            if (pa[la - 1 - i] != pb[lb - 1 - i])
                return pa[la - 1 - i].CompareTo(pb[lb - 1 - i]);
        return la.CompareTo(lb);
    }

    // sibling indices from the node up to its root (last entry: the root's index, its scene's handle first)
    private static int Path(Node n, Span<int> into)
    {
        int len = 0;
        for (; n != null && len < into.Length - 1; n = n.Parent!)
        {
            into[len++] = n.GetSiblingIndex();
            if (n.Parent == null)
            {
                into[len++] = n.SceneObject.Scene?.Handle ?? 0;
                break;
            }
        }
        return len;
    }

    private static void SortStable<T>(List<T> list, Comparison<T> compare)
    {
        // insertion sort: stable and without allocation; the lists are short
        for (int i = 1; i < list.Count; i++)
        {
            var v = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], v) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = v;
        }
    }

    protected internal override void DrawStep(IGraphics graphics)
    {
        EnsureLayout();
        foreach (var seg in m_segments)
            for (int i = seg.Start; i < seg.Start + seg.Count; i++)
            {
                var item = m_items[i];
                if (item.Alpha <= 0 || (item.HasClip && (item.Clip.Width <= 0 || item.Clip.Height <= 0)))
                    continue;
                m_context.Begin(graphics, item.Graphic.Node, item.Alpha);
                try
                {
                    item.Graphic.PrepareDraw(m_context);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        bool clipping = false;
        RectF clip = default;
        foreach (var seg in m_segments)
            for (int i = seg.Start; i < seg.Start + seg.Count; i++)
            {
                var item = m_items[i];
                if (item.HasClip != clipping || (clipping && item.Clip != clip))
                {
                    if (clipping)
                        graphics.EndClip();
                    clipping = item.HasClip;
                    clip = item.Clip;
                    if (clipping)
                        graphics.BeginClip(clip);
                }
                if (item.Alpha <= 0 || (clipping && (clip.Width <= 0 || clip.Height <= 0)))
                    continue;
                m_context.Begin(graphics, item.Graphic.Node, item.Alpha);
                try
                {
                    item.Graphic.Draw(m_context);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        if (clipping)
            graphics.EndClip();
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the graphics under the screen point, front-most first.
    /// Only raycast targets of canvases with an enabled <see cref="GraphicRaycaster"/> are hit, and
    /// none below a canvas group that blocks no raycasts or outside their masks.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        EnsureLayout();
        if (!m_boundsValid)
            MeasureBounds();
        for (int s = m_segments.Count - 1; s >= 0; s--)
        {
            var seg = m_segments[s];
            var raycaster = seg.Canvas.GetComponent<GraphicRaycaster>();
            if (raycaster == null || !raycaster.IsActiveAndEnabled)
                continue;
            for (int i = seg.Start + seg.Count - 1; i >= seg.Start; i--)
            {
                var item = m_items[i];
                var g = item.Graphic;
                if (!g.RaycastTarget || !item.Blocks || !Contains(item.Bounds, screenPoint) || (item.HasClip && !Contains(item.Clip, screenPoint)))
                    continue;
                if (raycaster.IgnoreReversedGraphics && g.Node.Forward.Z < 0)
                    continue;
                if (!g.Raycast(screenPoint))
                    continue;
                results.Add(new RaycastResult(g.SceneObject, g, seg.Canvas, screenPoint, seg.Order, results.Count));
            }
        }
    }

    // the exact test of a graphic is dear (its rectangle is brought up to date and the point taken
    // into its space); its screen bounds turn most graphics away first
    private void MeasureBounds()
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_items);
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i].Graphic.UIRect.ScreenRect;
            // a hair wider, so points on an edge that the exact test takes are not turned away
            items[i].Bounds = new RectF(r.X - 0.5f, r.Y - 0.5f, r.Width + 1f, r.Height + 1f);
        }
        // measuring brings rectangles up to date; that is the layout's own work, not a change
        m_version = SceneChanges.Version;
        m_boundsValid = true;
    }

    private static bool Contains(RectF r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
