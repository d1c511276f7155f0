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

    // a list sorted with a comparer object makes a delegate each time; this one is made once
    private static readonly Comparison<DrawItem> s_drawOrder = DrawOrder;

    private static int DrawOrder(DrawItem a, DrawItem b)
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

    protected internal override void FrameStep()
    {
        int n = Snapshot();
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var r = m_scratch[i];
            try
            {
                r.Simulate(dt);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        Array.Clear(m_scratch, 0, n);
    }

    protected internal override void VisibilityStep()
    {
        int cams = TakeCameras();
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var r = m_scratch[i];
            if (!r.IsActiveAndEnabled)
                continue;
            bool seen = false;
            if (r.HasContent)
            {
                var b = r.WorldBounds;
                r.m_frameBounds = b;
                r.m_frameBoundsFrame = Time.FrameCount;
                int layer = r.SceneObject.Layer;
                for (int c = 0; c < cams && !seen; c++)
                    seen = m_cameras[c].DrawsLayer(layer) && m_frustums[c].Intersects(b);
            }
            if (r.m_seen == seen)
                continue;
            r.m_seen = seen;
            r.IsVisible = seen;
            Report(r, seen);
        }
        Array.Clear(m_scratch, 0, n);
        Array.Clear(m_cameras, 0, cams);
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
        int n = Snapshot();
        for (int c = 0; c < cams; c++)
        {
            var cam = m_cameras[c];
            var camPos = cam.Node.Position;
            m_items.Clear();
            for (int i = 0; i < n; i++)
            {
                var r = m_scratch[i];
                if (!r.IsActiveAndEnabled || !r.HasContent || !cam.DrawsLayer(r.SceneObject.Layer))
                    continue;
                // nothing moves between the visibility step and drawing
                var b = r.m_frameBoundsFrame == Time.FrameCount ? r.m_frameBounds : r.WorldBounds;
                if (!m_frustums[c].Intersects(b))
                    continue;
                m_items.Add(new DrawItem(r, Vector3.DistanceSquared(b.Center, camPos), r.DrawMaterial.IsTransparent));
            }
            if (m_items.Count == 0 && cam.TargetTexture == null)
                continue;
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_items).Sort(s_drawOrder);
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
        Array.Clear(m_scratch, 0, n);
        Array.Clear(m_cameras, 0, cams);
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

    // renderers may be enabled or disabled by what a step calls, so each step walks a copy
    private int Snapshot()
    {
        var list = Renderer.s_enabled;
        if (m_scratch.Length < list.Count)
            m_scratch = new Renderer[list.Count * 2];
        list.CopyTo(m_scratch);
        return list.Count;
    }
}
