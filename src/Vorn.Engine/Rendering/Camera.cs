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
    /// <summary>Draws into this picture instead of the screen; the viewport is then a part of it.</summary>
    public RenderTexture? TargetTexture;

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
            float w, h;
            if (TargetTexture != null)
            {
                w = TargetTexture.Width;
                h = TargetTexture.Height;
            }
            else
            {
                var g = SceneObject.Engine.Graphics;
                w = g.Width;
                h = g.Height;
            }
            return new RectF(Viewport.X * w, Viewport.Y * h, Viewport.Width * w, Viewport.Height * h);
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

    /// <summary>World to camera space (row vectors): the inverse of the camera node's transform without its scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space (looking down +z) to clip space, depth −1 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = MathF.Max(FarClip, NearClip + 1e-3f), aspect = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float size = MathF.Max(OrthographicSize, 1e-6f);
                m.M11 = 1f / (size * aspect);
                m.M22 = 1f / size;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float t = MathF.Tan(System.Math.Clamp(FieldOfView, 1e-3f, 179f) * 0.5f * Mathf.Deg2Rad);
                m.M11 = 1f / (t * aspect);
                m.M22 = 1f / t;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    /// <summary>What a pass of drawing through this camera needs.</summary>
    public CameraView View(Color? clear) =>
        new(WorldToCameraMatrix, ProjectionMatrix, PixelRect, TargetTexture, clear, Node.Position, Name);

    /// <summary>Whether a world box is at least partly inside the camera's view.</summary>
    public bool CanSee(in Bounds box) => new Frustum(WorldToCameraMatrix * ProjectionMatrix).Intersects(box);

    /// <summary>A world point on the screen: x, y in pixels, z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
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
        return Node.Position + Vector3.Transform(new Vector3(nx * hx, ny * hy, screen.Z), Node.Rotation);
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
