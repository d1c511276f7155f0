using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Applies a sorting order to its object: a UI object gets a canvas of its own that sorts by
/// <see cref="order"/> (and a ray-caster so it still takes pointer events); anything else gets the
/// order on every renderer at or below it.
/// </summary>
public class CRendererOrder : Component
{
    public int order;
    public bool isUI = true;

    public virtual void Init()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            if (GetComponent<GraphicRaycaster>() == null)
                AddComponent<GraphicRaycaster>();
            return;
        }
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            r.SortingOrder = order;
    }
}
