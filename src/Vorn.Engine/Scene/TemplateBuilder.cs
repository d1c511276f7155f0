/*
 * Turns parsed TemplateNode trees into live SceneObjects and tells templates from scenes only when
 * a reference path is resolved. Build runs BuildNode over the roots, which records each node's
 * object in BuildContext.Map and queues each created component in a pending list. SetFields then
 * works through that list, converting raw JSON with FieldValues and using the context to resolve
 * references and assets. Faults gather in the context and are logged once the batch returns.
 * TemplateValidator shares FindNode and SplitRef, so a change to path rules affects checking and
 * building alike.
 */
namespace Vorn.Engine;

/// <summary>
/// Builds live objects from read template or scene objects: the whole tree with its components
/// first, then the field values (so references can point anywhere in the tree), all inside one
/// build batch, so every create step runs after the tree is complete and its fields are set.
/// Faults are logged with the file and JSON path and skipped; the rest is still built.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Returns one object per entry of roots, in the same order, even when components or fields
    /// failed. Throws when no engine is current, which is why Template.Instantiate checks for one
    /// first.
    /// </summary>
    public static List<SceneObject> Build(IReadOnlyList<TemplateNode> roots, bool isScene, Node? parent, string file, IAssetResolver? assets)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("create an GameEngine before building templates");
        var built = new List<SceneObject>();
        var ctx = new BuildContext(file, roots, isScene, assets);
        engine.BuildBatch(() =>
        {
            // Carries the resolved type beside each component so the second pass needs no lookup;
            // components that could not be created never enter it.
            var pending = new List<(Component, Type, TemplateComponent)>();
            foreach (var r in roots)
                built.Add(BuildNode(r, parent, ctx, pending));
            foreach (var (comp, type, tc) in pending)
                SetFields(comp, type, tc, ctx);
        });
        foreach (var e in ctx.Errors)
            EngineLog.Error(e.ToString());
        return built;
    }

    /// <summary>
    /// Works depth first, parent before children, because each child is constructed with its
    /// parent's Node.
    /// </summary>
    private static SceneObject BuildNode(TemplateNode n, Node? parent, BuildContext ctx, List<(Component, Type, TemplateComponent)> pending)
    {
        var obj = new SceneObject(n.Name, parent) { Tag = n.Tag, Layer = n.Layer };
        obj.Node.LocalPosition = n.Position;
        obj.Node.LocalRotation = Mathf.Euler(n.Rotation);
        obj.Node.LocalScale = n.Scale;
        obj.SetActive(n.Active);
        // Keyed by node instance rather than name, so siblings that share a name keep separate
        // entries.
        ctx.Map[n] = obj;
        foreach (var tc in n.Components)
        {
            var type = ComponentTypes.Find(tc.Type, out var error);
            if (type == null)
            {
                ctx.Fail(tc.Path + ".type", error!);
                continue;
            }
            Component comp;
            try
            {
                // Passing true also accepts a non-public parameterless constructor.
                comp = (Component)Activator.CreateInstance(type, true)!;
            }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown by the constructor, so the inner message is
                // the one that names the cause.
                ctx.Fail(tc.Path + ".type", $"component type '{type.FullName}' could not be created: {e.InnerException?.Message ?? e.Message}");
                continue;
            }
            comp.Enabled = tc.Enabled;
            obj.AddComponent(comp);
            pending.Add((comp, type, tc));
        }
        foreach (var child in n.Children)
            BuildNode(child, obj.Node, ctx, pending);
        return obj;
    }

    /// <summary>
    /// A field that is unknown or does not convert is skipped alone, keeping the value the
    /// component's constructor gave it.
    /// </summary>
    private static void SetFields(Component comp, Type type, TemplateComponent tc, BuildContext ctx)
    {
        foreach (var (name, value, path) in tc.Fields)
        {
            var field = ContentFields.Find(type, name);
            if (field == null)
            {
                ctx.Fail(path, $"unknown field '{name}' on {type.Name}");
                continue;
            }
            if (FieldValues.TryRead(value, field.FieldType, path, ctx, out var v))
                field.SetValue(comp, v);
        }
    }

    /// <summary>The object at a path of child names: from the template root, or in a scene from a root's name.</summary>
    internal static TemplateNode? FindNode(IReadOnlyList<TemplateNode> roots, bool isScene, string path)
    {
        // Empty segments are dropped, so "" yields no parts and means the root in a template, but
        // finds nothing in a scene, where the first part must name a root.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        TemplateNode? node;
        int i = 0;
        if (isScene)
        {
            if (parts.Length == 0)
                return null;
            node = roots.FirstOrDefault(r => r.Name == parts[0]);
            i = 1;
        }
        else
            node = roots.Count > 0 ? roots[0] : null;
        // Takes the first child with a matching name at each level and never backtracks. For
        // "body/gun" in a template, i = 0 finds body under the root and i = 1 finds gun under
        // body.
        for (; node != null && i < parts.Length; i++)
            node = node.Children.FirstOrDefault(c => c.Name == parts[i]);
        return node;
    }

    /// <summary>
    /// Splits at the last '#': "body/gun#Gun" gives ("body/gun", "Gun"), "#Gun" gives ("", "Gun"),
    /// and "body" gives ("body", null).
    /// </summary>
    internal static (string Path, string? Component) SplitRef(string reference)
    {
        int hash = reference.LastIndexOf('#');
        return hash < 0 ? (reference, null) : (reference[..hash], reference[(hash + 1)..]);
    }

    private sealed class BuildContext(string file, IReadOnlyList<TemplateNode> roots, bool isScene, IAssetResolver? assets) : FieldReadContext(file)
    {
        public readonly Dictionary<TemplateNode, SceneObject> Map = new();

        public override bool TryRef(string reference, Type type, string path, out object? value)
        {
            value = null;
            var (at, compName) = SplitRef(reference);
            var node = FindNode(roots, isScene, at);
            if (node == null || !Map.TryGetValue(node, out var obj))
            {
                Fail(path, $"bad value: no object at '{at}' in this file");
                return false;
            }
            // Only a reference without "#Type" can yield the node or object itself; with one, even
            // a Node field goes through RefTarget.
            if (type == typeof(Node) && compName == null)
                value = obj.Node;
            else if (type == typeof(SceneObject) && compName == null)
                value = obj;
            else
            {
                var want = ComponentTypes.RefTarget(type, compName, out var error);
                if (want == null)
                {
                    Fail(path, error!);
                    return false;
                }
                value = obj.GetComponent(want);
                if (value == null)
                {
                    Fail(path, $"bad value: '{at}' has no {want.Name}");
                    return false;
                }
            }
            return true;
        }

        public override bool TryAsset(string assetPath, Type type, string path, out object? value)
        {
            value = null;
            if (assets == null)
            {
                Fail(path, $"missing asset '{assetPath}': no asset resolver was given");
                return false;
            }
            try
            {
                value = assets.Resolve(assetPath, type);
            }
            catch (Exception e)
            {
                Fail(path, $"missing asset '{assetPath}': {e.Message}");
                return false;
            }
            if (value == null)
            {
                Fail(path, $"missing asset '{assetPath}'");
                return false;
            }
            // FieldInfo.SetValue throws on a mismatched type, so the mismatch is reported here as
            // a fault of this one field.
            if (!type.IsInstanceOfType(value))
            {
                Fail(path, $"bad value: asset '{assetPath}' is a {value.GetType().Name}, not a {type.Name}");
                value = null;
                return false;
            }
            return true;
        }
    }
}
