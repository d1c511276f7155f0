namespace Vorn.Engine;

/// <summary>
/// Settings for a whole UI subtree: an alpha that multiplies into every graphic below, whether
/// selectables below may be used, and whether the graphics below can be hit by the pointer.
/// Groups combine down the tree until one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>Whether every enabled group at or above the object lets its selectables be used.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            var comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!g.Interactable)
                        return false;
                    if (g.IgnoreParentGroups)
                        return true;
                }
        }
        return true;
    }
}
