using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Keeps a figure readable when effects stand in front of it (a wall of big flames, a monster):
/// on its first frame it gives every mesh below it a see-through copy of itself, drawn after the
/// world without the depth test, so the hidden parts show as a faint silhouette and the visible
/// ones hardly change.
/// </summary>
public class ShowThrough : Component
{
    public const string COPY_NAME = "show_through";
    public const int SORTING_ORDER = 100;

    public float alpha = 0.4f;

    private bool m_made;

    protected override void FirstFrameStep()
    {
        if (m_made)
            return;
        m_made = true;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null || r.Name == COPY_NAME || r.SharedMaterial is { DepthTest: false })
                continue;
            var c = r.SharedMaterial?.Color ?? Color.White;
            var copy = new SceneObject(COPY_NAME, r.Node);
            var mr = copy.AddComponent<MeshRenderer>();
            mr.Mesh = r.Mesh;
            mr.SortingOrder = SORTING_ORDER;
            mr.Material = new Material(r.SharedMaterial?.Name + "_through", new Color(c.R, c.G, c.B, alpha), ShaderKind.Transparent) { DepthTest = false };
        }
    }
}
