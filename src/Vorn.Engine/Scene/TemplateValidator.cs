namespace Vorn.Engine;

/// <summary>
/// Checks a template or scene file against the component types without building anything, for
/// the content build: every fault comes back with the file and the JSON path inside it (unknown
/// component types and fields, values that do not fit, references to nothing, missing assets).
/// </summary>
public static class TemplateValidator
{
    /// <summary>
    /// All faults of one file; empty when it is sound. A list at the top is a scene, an object a
    /// template. <paramref name="assetExists"/> says whether a bundle-relative asset path exists
    /// (null: assets are not checked).
    /// </summary>
    public static List<TemplateError> Validate(string json, string file, Func<string, bool>? assetExists = null)
    {
        var errors = new List<TemplateError>();
        var roots = TemplateReader.Read(json, file, null, errors, out bool isScene);
        if (roots == null)
            return errors;
        var ctx = new CheckContext(file, roots, isScene, assetExists);
        foreach (var r in roots)
            CheckNode(r, ctx);
        errors.AddRange(ctx.Errors);
        return errors;
    }

    private static void CheckNode(TemplateNode n, CheckContext ctx)
    {
        foreach (var tc in n.Components)
        {
            if (tc.Type.Length == 0)
                continue; // already reported by the reader
            var type = ComponentTypes.Find(tc.Type, out var error);
            if (type == null)
            {
                ctx.Fail(tc.Path + ".type", error!);
                continue;
            }
            if (type.IsAbstract || (type.GetConstructor(Type.EmptyTypes) == null && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) == null))
                ctx.Fail(tc.Path + ".type", $"component type '{type.FullName}' cannot be created (abstract or without a parameterless constructor)");
            foreach (var (name, value, path) in tc.Fields)
            {
                var field = ContentFields.Find(type, name);
                if (field == null)
                    ctx.Fail(path, $"unknown field '{name}' on {type.Name}");
                else
                    FieldValues.TryRead(value, field.FieldType, path, ctx, out _);
            }
        }
        foreach (var c in n.Children)
            CheckNode(c, ctx);
    }

    private sealed class CheckContext(string file, IReadOnlyList<TemplateNode> roots, bool isScene, Func<string, bool>? assetExists) : FieldReadContext(file)
    {
        public override bool TryRef(string reference, Type type, string path, out object? value)
        {
            value = null;
            var (at, compName) = TemplateBuilder.SplitRef(reference);
            var node = TemplateBuilder.FindNode(roots, isScene, at);
            if (node == null)
            {
                Fail(path, $"bad value: no object at '{at}' in this file");
                return false;
            }
            if ((type == typeof(Node) || type == typeof(SceneObject)) && compName == null)
                return true;
            var want = ComponentTypes.RefTarget(type, compName, out var error);
            if (want == null)
            {
                Fail(path, error!);
                return false;
            }
            foreach (var c in node.Components)
            {
                var t = c.Type.Length > 0 ? ComponentTypes.Find(c.Type) : null;
                if (t != null && want.IsAssignableFrom(t))
                    return true;
            }
            Fail(path, $"bad value: '{at}' has no {want.Name}");
            return false;
        }

        public override bool TryAsset(string assetPath, Type type, string path, out object? value)
        {
            value = null;
            if (assetExists != null && !assetExists(assetPath))
            {
                Fail(path, $"missing asset '{assetPath}'");
                return false;
            }
            return true;
        }
    }
}
