using System.Numerics;

namespace Vorn.Engine;

// where a rectangle lies in the world and on the screen. A screen canvas puts UI world space on
// the screen's pixels with y up (origin at the lower left); screen points are y down (origin at
// the upper left), as the input and the drawing surface have them.
public sealed partial class UIRect
{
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
