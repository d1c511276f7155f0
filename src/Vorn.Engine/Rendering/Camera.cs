using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A view of the scene from its node, looking down the node's +z with y up. Cameras draw in
/// ascending <see cref="Depth"/>, each the layers in its mask, into its <see cref="Viewport"/>
/// (fractions of the screen, origin at the top left, y down like screen points). The screen is
/// cleared with the background colour of the lowest-depth enabled camera that clears.
/// Screen points are pixels with the origin at the top left, y down, as the input has them.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_all = new();

    public float Depth;
    public int CullingMask = -1;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool ClearColor = true;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public RectF Viewport = new(0, 0, 1, 1);

    public static Camera? Main => SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();

    /// <summary>The enabled cameras, in ascending depth (the order they were enabled among equals).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            // depths may have changed since the cameras were enabled
            for (int i = 1; i < s_all.Count; i++)
            {
                var c = s_all[i];
                int j = i - 1;
                for (; j >= 0 && s_all[j].Depth > c.Depth; j--)
                    s_all[j + 1] = s_all[j];
                s_all[j + 1] = c;
            }
            return s_all;
        }
    }

    /// <summary>The viewport in screen pixels.</summary>
    public RectF PixelRect
    {
        get
        {
            var g = SceneObject.Engine.Platform.Graphics;
            return new RectF(Viewport.X * g.Width, Viewport.Y * g.Height, Viewport.Width * g.Width, Viewport.Height * g.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>A world point on the screen: x, y in pixels, z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Node.InverseTransformPoint(world);
        var (hx, hy) = HalfExtents(v.Z);
        var r = PixelRect;
        float nx = hx == 0 ? 0 : v.X / hx, ny = hy == 0 ? 0 : v.Y / hy;
        return new Vector3(r.X + (nx + 1) * 0.5f * r.Width, r.Y + (1 - ny) * 0.5f * r.Height, v.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2 - 1 : 0;
        float ny = r.Height > 0 ? 1 - (screen.Y - r.Y) / r.Height * 2 : 0;
        var (hx, hy) = HalfExtents(screen.Z);
        return Node.TransformPoint(new Vector3(nx * hx, ny * hy, screen.Z));
    }

    /// <summary>The ray from the camera through a screen point: its start on the near plane and its unit direction.</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, FarClip));
        origin = near;
        direction = Vector3.Normalize(far - near);
    }

    // half the width and height of the view at a distance in front of the camera
    private (float, float) HalfExtents(float distance)
    {
        float hy = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) * distance;
        return (hy * Aspect, hy);
    }

    protected internal override void EnableStep()
    {
        int i = s_all.Count;
        while (i > 0 && s_all[i - 1].Depth > Depth)
            i--;
        s_all.Insert(i, this);
    }

    protected internal override void DisableStep() => s_all.Remove(this);

    /// <summary>The camera whose background clears the screen: the lowest depth that clears, or null.</summary>
    public static Camera? ClearingCamera()
    {
        Camera? best = null;
        foreach (var c in s_all)
            if (c.ClearColor && c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth))
                best = c;
        return best;
    }
}
