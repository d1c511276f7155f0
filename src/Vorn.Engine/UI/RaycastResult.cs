using System.Numerics;

namespace Vorn.Engine;

/// <summary>A UI element under a screen point: the object, its graphic, its canvas and the point.</summary>
public readonly record struct RaycastResult(SceneObject? Object, Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition, int SortingOrder, int Index)
{
    public bool IsValid => Object != null;
    /// <summary>The camera of the canvas that was hit (null for a screen overlay).</summary>
    public Camera? Camera => Canvas == null ? null : Canvas.WorldCamera ?? Canvas.RootCanvas.WorldCamera;
}
