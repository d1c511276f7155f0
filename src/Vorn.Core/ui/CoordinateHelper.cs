using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Conversions between screen points, world points and UI positions.</summary>
public static class CoordinateHelper
{
    /// <summary>The point the pointer's ray from <paramref name="camera"/> hits on an object tagged <paramref name="tag"/>, else <paramref name="defaultValue"/>.</summary>
    public static Vector3 GetClickPosInWorld(Camera camera, string tag, Vector3 defaultValue)
    {
        var p = GameInputManager.TouchPostion();
        camera.ScreenPointToRay(new Vector2(p.X, p.Y), out var origin, out var dir);
        return Physics.Raycast(new Ray(origin, dir), out var hit) && hit.SceneObject.CompareTag(tag) ? hit.Point : defaultValue;
    }

    /// <summary>Where the ray from the camera through a screen point meets the plane through the follower facing the camera.</summary>
    public static Vector3 WorldFollowMousePos(Node follower, Camera renderCam, Vector3 mousePosition)
    {
        renderCam.ScreenPointToRay(new Vector2(mousePosition.X, mousePosition.Y), out var origin, out var dir);
        var normal = renderCam.Node.Forward;
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f)
            return follower.Position;
        float t = Vector3.Dot(follower.Position - origin, normal) / denom;
        return origin + dir * t;
    }

    public static void CalculateFrustum(Camera camera, float distance, out float width, out float height)
    {
        height = 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        width = height * camera.Aspect;
    }

    /// <summary>
    /// A world point as a local position in the canvas's rectangle (y up, from its pivot). Our
    /// canvases are all drawn flat on the screen, so every canvas converts, with or without a camera;
    /// a raw screen point (y down, from the corner) would misplace anything anchored on it.
    /// </summary>
    public static Vector2 WorldToUIPos(Camera worldCam, Vector3 targetWorldPos, Canvas canvas, Camera? uiCam = null)
    {
        var s = worldCam.WorldToScreenPoint(targetWorldPos);
        var screen = new Vector2(s.X, s.Y);
        return UIRect.ScreenPointToLocalPointInRectangle(canvas.UIRect, screen, uiCam, out var local) ? local : screen;
    }

    public static float UnitsPerPixel(Camera cam)
    {
        var a = cam.WorldToScreenPoint(Vector3.Zero);
        var b = cam.WorldToScreenPoint(Vector3.UnitX);
        return new Vector2(b.X - a.X, b.Y - a.Y).Length();
    }

    public static float PixelsPerUnit(Camera cam) => 1f / UnitsPerPixel(cam);

    public static float UnitsWidthPerPixel(Camera cam, float distance) =>
        Vector3.Distance(cam.ScreenToWorldPoint(new Vector3(0, 0, distance)), cam.ScreenToWorldPoint(new Vector3(1, 0, distance)));

    public static float UnitsHeightPerPixel(Camera cam, float distance) =>
        Vector3.Distance(cam.ScreenToWorldPoint(new Vector3(0, 0, distance)), cam.ScreenToWorldPoint(new Vector3(0, 1, distance)));

    public static float UnitsPerGUIPixel(Camera camWorld, Canvas canvas, Camera? uiCam = null) =>
        Vector2.Distance(WorldToUIPos(camWorld, Vector3.Zero, canvas, uiCam), WorldToUIPos(camWorld, Vector3.UnitX, canvas, uiCam));

    public static float GUIPixelPerUnits(Camera camWorld, Canvas canvas, Camera? uiCam = null) => 1f / UnitsPerGUIPixel(camWorld, canvas, uiCam);

    public static Vector3 GetPosInCircle(Vector3 center, float radius, float angle)
    {
        float a = angle * Mathf.Deg2Rad;
        return new Vector3(center.X + MathF.Cos(a) * radius, center.Y + MathF.Sin(a) * radius, center.Z);
    }

    public static Vector3[] GetFormationPositions(Vector3 center, float offset, int count, bool is2D = false)
    {
        var result = new Vector3[Math.Max(0, count)];
        for (int i = 0; i < result.Length; i++)
        {
            float a = 360f / count * i * Mathf.Deg2Rad;
            result[i] = is2D
                ? new Vector3(center.X + MathF.Cos(a) * offset, center.Y + MathF.Sin(a) * offset, center.Z)
                : new Vector3(center.X + MathF.Cos(a) * offset, center.Y, center.Z + MathF.Sin(a) * offset);
        }
        return result;
    }
}
