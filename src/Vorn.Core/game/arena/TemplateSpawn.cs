using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Puts an instance of another template where this node stands, as a sibling with this node's
/// placement (and name, when one is given), then removes this node: levels place the shared hero
/// and monster templates this way instead of repeating them.
/// </summary>
public class TemplateSpawn : Component
{
    public Template? template;
    /// <summary>The instance's name; empty keeps the template's "(Clone)" name.</summary>
    public string instanceName = "";

    private SceneObject? m_spawned;

    public SceneObject? Spawned => m_spawned;

    protected override void CreateStep()
    {
        if (template == null)
        {
            Log.ErrorFormat("'{0}' has no template to place", Name);
            return;
        }
        var obj = template.Instantiate(Node.Parent);
        if (obj == null)
            return;
        obj.Node.LocalPosition = Node.LocalPosition;
        obj.Node.LocalRotation = Node.LocalRotation;
        obj.Node.LocalScale = Node.LocalScale * obj.Node.LocalScale;
        obj.Node.SetSiblingIndex(Node.GetSiblingIndex());
        if (instanceName.Length > 0)
            obj.Name = instanceName;
        m_spawned = obj;
        SceneObject.Destroy(SceneObject);
    }
}
