using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The 3D world's frame: after the animations it moves trails and particles on; after the
/// components' after-frame step it looks at every renderer's bounds against every camera and
/// reports what came into or went out of view; then it draws each camera in ascending depth
/// (opaque first, in sorting order, then transparent from far to near) through the backend's
/// <see cref="IWorldGraphics"/>. Runs after the screen is cleared and before the UI is drawn.
/// </summary>
public sealed class WorldRenderSystem : EngineSystem
{
    // the sort keys are copied in so comparing never reaches into the renderers
    private readonly struct DrawItem(Renderer renderer, float distance, bool transparent)
    {
        public readonly Renderer Renderer = renderer;
        public readonly float Distance = distance;
        public readonly bool Transparent = transparent;
        public readonly int Order = renderer.SortingOrder;
        public readonly long Sequence = renderer.m_sequence;
    }

    // a merge sort of our own: the library's sorts of a span take the order as a delegate, made
    // anew (with a boxed comparer) at every call. The order is total, so any sort gives one result
    private DrawItem[] m_sortScratch = new DrawItem[64];

    private void SortItems()
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_items);
        if (m_sortScratch.Length < items.Length)
            m_sortScratch = new DrawItem[items.Length * 2];
        MergeSort(items, m_sortScratch.AsSpan(0, items.Length));
    }

    private static void MergeSort(Span<DrawItem> items, Span<DrawItem> scratch)
    {
        int n = items.Length;
        if (n <= 16)
        {
            for (int i = 1; i < n; i++)
            {
                var x = items[i];
                int j = i - 1;
                while (j >= 0 && Order(items[j], x) > 0)
                {
                    items[j + 1] = items[j];
                    j--;
                }
                items[j + 1] = x;
            }
            return;
        }
        int half = n / 2;
        MergeSort(items[..half], scratch[..half]);
        MergeSort(items[half..], scratch[half..]);
        // already in order across the halves: nothing to merge
        if (Order(items[half - 1], items[half]) <= 0)
            return;
        items.CopyTo(scratch);
        int a = 0, b = half, k = 0;
        while (a < half && b < n)
            items[k++] = Order(scratch[b], scratch[a]) < 0 ? scratch[b++] : scratch[a++];
        while (a < half)
            items[k++] = scratch[a++];
        while (b < n)
            items[k++] = scratch[b++];
    }

    private static int Order(in DrawItem a, in DrawItem b)
    {
        if (a.Transparent != b.Transparent)
            return a.Transparent ? 1 : -1;
        int c = a.Order.CompareTo(b.Order);
        if (c != 0)
            return c;
        if (a.Transparent)
        {
            c = b.Distance.CompareTo(a.Distance);
            if (c != 0)
                return c;
        }
        return a.Sequence.CompareTo(b.Sequence);
    }

    private Renderer[] m_scratch = new Renderer[64];
    private Frustum[] m_frustums = new Frustum[4];
    private Camera[] m_cameras = new Camera[4];
    private readonly List<DrawItem> m_items = new();

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int LastDrawCount { get; private set; }

    // simulating and drawing call no component, so they read the list of renderers in place
    protected internal override void FrameStep()
    {
        var list = Renderer.s_enabled;
        float dt = Time.DeltaTime;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            try
            {
                r.Simulate(dt);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // each renderer is looked at once against every camera; the cameras that see it are kept for
    // the drawing of the same frame. Reports call components, which may enable or disable
    // renderers: from the first report on, the rest of the pass reads a copy of the list as it was
    protected internal override void VisibilityStep()
    {
        int cams = TakeCameras();
        if (m_visibilityCameras.Length < cams)
            m_visibilityCameras = new Camera[m_cameras.Length];
        Array.Clear(m_visibilityCameras);
        Array.Copy(m_cameras, m_visibilityCameras, cams);
        m_visibilityFrame = Time.FrameCount;
        var list = Renderer.s_enabled;
        int n = list.Count;
        bool copied = false;
        for (int i = 0; i < n; i++)
        {
            var r = copied ? m_scratch[i] : list[i];
            if (!r.IsActiveAndEnabled)
                continue;
            uint seenBy = 0;
            if (r.HasContent)
            {
                var b = r.WorldBounds;
                r.m_frameBounds = b;
                int layer = r.SceneObject.Layer;
                for (int c = 0; c < cams && c < 32; c++)
                    if (m_cameras[c].DrawsLayer(layer) && m_frustums[c].Intersects(b))
                        seenBy |= 1u << c;
                r.m_seenBy = seenBy;
                r.m_frameBoundsFrame = Time.FrameCount;
            }
            bool seen = seenBy != 0;
            if (r.m_seen == seen)
                continue;
            r.m_seen = seen;
            r.IsVisible = seen;
            if (!copied)
            {
                if (m_scratch.Length < n)
                    m_scratch = new Renderer[n * 2];
                list.CopyTo(i, m_scratch, i, n - i);
                copied = true;
            }
            Report(r, seen);
        }
        if (copied)
            Array.Clear(m_scratch, 0, n);
    }

    // the frame and the cameras of the last visibility step, whose findings drawing may use
    private int m_visibilityFrame = -1;
    private Camera?[] m_visibilityCameras = new Camera?[4];

    private bool SameCamerasAsVisibility(int cams)
    {
        if (m_visibilityFrame != Time.FrameCount || m_visibilityCameras.Length < cams || (cams < m_visibilityCameras.Length && m_visibilityCameras[cams] != null))
            return false;
        for (int c = 0; c < cams; c++)
            if (m_visibilityCameras[c] != m_cameras[c])
                return false;
        return true;
    }

    // every enabled component of the renderer's object hears it, as it hears its other steps
    private static void Report(Renderer r, bool visible)
    {
        var components = r.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            try
            {
                if (visible)
                    c.BecameVisibleStep();
                else
                    c.BecameInvisibleStep();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    protected internal override void DrawStep(IGraphics graphics)
    {
        LastDrawCount = 0;
        if (graphics is not IWorldGraphics world)
            return;
        int cams = TakeCameras();
        if (cams == 0)
            return;
        var light = Light.Current;
        var list = Renderer.s_enabled;
        int n = list.Count;
        // the same cameras as the visibility step of this frame: its findings hold
        bool known = SameCamerasAsVisibility(cams);
        for (int c = 0; c < cams; c++)
        {
            var cam = m_cameras[c];
            var camPos = cam.Node.Position;
            uint bit = c < 32 ? 1u << c : 0;
            m_items.Clear();
            for (int i = 0; i < n; i++)
            {
                var r = list[i];
                if (!r.IsActiveAndEnabled || !r.HasContent)
                    continue;
                Bounds b;
                // nothing moves between the visibility step and drawing
                if (known && bit != 0 && r.m_frameBoundsFrame == Time.FrameCount)
                {
                    if ((r.m_seenBy & bit) == 0)
                        continue;
                    b = r.m_frameBounds;
                }
                else
                {
                    if (!cam.DrawsLayer(r.SceneObject.Layer))
                        continue;
                    b = r.m_frameBoundsFrame == Time.FrameCount ? r.m_frameBounds : r.WorldBounds;
                    if (!m_frustums[c].Intersects(b))
                        continue;
                }
                m_items.Add(new DrawItem(r, Vector3.DistanceSquared(b.Center, camPos), r.DrawMaterial.IsTransparent));
            }
            if (m_items.Count == 0 && cam.TargetTexture == null)
                continue;
            SortItems();
            // the screen was cleared once for all; a render texture is cleared by its own camera
            Color? clear = cam.TargetTexture != null && cam.ClearColor ? cam.BackgroundColor : null;
            world.BeginView(cam.View(clear), light);
            foreach (var item in m_items)
            {
                try
                {
                    item.Renderer.Draw(world, cam);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            world.EndView();
            if (cam.TargetTexture != null)
                cam.TargetTexture.FramesDrawn++;
            LastDrawCount += m_items.Count;
        }
        m_items.Clear();
    }

    // the enabled cameras in depth order with their frustums
    private int TakeCameras()
    {
        var all = Camera.AllCameras;
        if (m_cameras.Length < all.Count)
        {
            m_cameras = new Camera[all.Count * 2];
            m_frustums = new Frustum[all.Count * 2];
        }
        int k = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled)
                continue;
            m_cameras[k] = c;
            m_frustums[k] = new Frustum(c.WorldToCameraMatrix * c.ProjectionMatrix);
            k++;
        }
        return k;
    }
}
