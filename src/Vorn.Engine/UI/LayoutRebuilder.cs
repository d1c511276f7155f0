namespace Vorn.Engine;

/// <summary>Lays out part of the UI at once instead of at the next draw.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Applies every content-size fitter at or below <paramref name="rect"/>, the deepest first (a
    /// parent fitted to its child needs the child's size), then brings the nodes in line with it.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(UIRect rect)
    {
        if (rect == null || rect.IsDestroyed)
            return;
        rect.RefreshChain();
        Fit(rect.Node);
    }

    private static void Fit(Node node)
    {
        foreach (var child in node.Children)
            if (child.SceneObject.ActiveSelf)
                Fit(child);
        if (node.SceneObject.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
            fitter.SetLayout();
        node.SceneObject.GetComponent<UIRect>()?.Refresh();
    }
}
