/*
 * Cloning takes two passes over one shared map from originals to copies. CopyTree creates the
 * objects and components and fills the map; only then does CopyFields set the fields, since a
 * field may point at something later in the tree.
 */
namespace Vorn.Engine;

/// <summary>
/// Copies a live object tree: names, tags, layers, activation, local transforms and every content
/// field of every component. References to objects, nodes and components inside the copied tree
/// point at their copies; references outside it are kept.
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Node? parent, string name)
    {
        // Keys compare by identity, so an overridden Equals cannot merge two originals.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject result = null!;
        // The result is read right after this call, so the callback must have run by then.
        original.Engine.BuildBatch(() =>
        {
            result = CopyTree(original, parent, map);
            result.Name = name;
            foreach (var (from, to) in map)
                if (from is Component fc)
                    CopyFields(fc, (Component)to, map);
        });
        return result;
    }

    private static SceneObject CopyTree(SceneObject src, Node? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActive(src.ActiveSelf);
        dst.Node.LocalPosition = src.Node.LocalPosition;
        dst.Node.LocalRotation = src.Node.LocalRotation;
        dst.Node.LocalScale = src.Node.LocalScale;
        map[src] = dst;
        map[src.Node] = dst.Node;
        foreach (var c in src.Components)
        {
            // A skipped component gets no map entry, so fields referring to it keep the original
            // reference.
            if (c.IsDestroyed)
                continue;
            // Passing true also accepts a non-public parameterless constructor; a type with none
            // throws here.
            var copy = (Component)Activator.CreateInstance(c.GetType(), true)!;
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Node.Children)
            CopyTree(child.SceneObject, dst.Node, map);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        // Anything unmapped is returned as is, so other reference values end up shared with the
        // original.
        object? Map(object? v) => v != null && ContentFields.IsSceneRef(v) && map.TryGetValue(v, out var m) ? m : v;
        foreach (var f in ContentFields.Of(from.GetType()))
        {
            var v = f.GetValue(from);
            if (v != null && ContentFields.IsList(v.GetType()))
                v = ContentFields.CopyList(v, Map);
            else
                v = Map(v);
            f.SetValue(to, v);
        }
    }
}
