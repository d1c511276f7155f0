namespace Vorn.Engine;

/// <summary>
/// The root of a UI tree (or a nested canvas that sorts on its own when <see cref="OverrideSorting"/>
/// is set). Canvases draw in ascending sorting order, after the world.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
    /// <summary>A nested canvas with this set sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting;
    /// <summary>The camera that shows this canvas (a UI camera), or null for screen overlay.</summary>
    public Camera? WorldCamera;

    public bool IsRootCanvas => Node.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;
}
