using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The root of a UI tree, or a nested canvas that sorts on its own when <see cref="OverrideSorting"/>
/// is set. The UI system lays every root canvas over the whole screen (scaled by its
/// <see cref="CanvasScaler"/>, if any) and draws the canvases after the world in ascending sorting
/// order; canvases of equal order draw in tree order, a nested canvas after its parent. A nested
/// canvas without <see cref="OverrideSorting"/> draws as part of its parent.
///
/// Canvases are always drawn flat on the screen: UI world space is the screen's pixels with y up.
/// <see cref="WorldCamera"/> names the camera that shows the canvas (press events report it); it
/// does not move or project the canvas.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
    /// <summary>A nested canvas with this set sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting;
    /// <summary>The camera that shows this canvas (a UI camera), or null for screen overlay.</summary>
    public Camera? WorldCamera;

    public bool IsRootCanvas => Node.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The outermost canvas above (or at) this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { } c)
                    root = c;
            return root;
        }
    }

    /// <summary>The canvas whose sorting order this one draws with: itself when root or overriding.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            if (OverrideSorting)
                return this;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { } c && (c.OverrideSorting || c.IsRootCanvas))
                    return c;
            return this;
        }
    }

    /// <summary>The sorting order this canvas draws with.</summary>
    public int EffectiveSortingOrder => SortingCanvas.SortingOrder;

    /// <summary>Screen pixels per canvas unit of the root canvas.</summary>
    public float ScaleFactor => RootCanvas.Node.LocalToWorld.M11 is var s && s > 0 ? s : 1f;

    public UIRect UIRect => GetComponent<UIRect>() ?? AddComponent<UIRect>();

    protected internal override void CreateStep() => _ = UIRect;

    protected internal override void EnableStep() => SceneObject.Engine.GetSystem<UISystem>()?.Register(this);

    protected internal override void DisableStep() => SceneObject.Engine.GetSystem<UISystem>()?.Unregister(this);

    /// <summary>Lays a root canvas over a screen of this size.</summary>
    internal void LayoutRoot(int screenWidth, int screenHeight)
    {
        var scaler = GetComponent<CanvasScaler>();
        float scale = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(screenWidth, screenHeight) : 1f;
        var node = Node;
        var centre = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0);
        if (node.Position != centre)
            node.Position = centre;
        if (node.Rotation != Quaternion.Identity)
            node.Rotation = Quaternion.Identity;
        var parentScale = node.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (node.LocalScale != local)
            node.LocalScale = local;
        var rect = UIRect;
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.Pivot != new Vector2(0.5f, 0.5f) || rect.SizeDelta != size)
            rect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), rect.AnchoredPosition, size);
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;
}
