/*
 * Walks a parsed JSON tree and adds one message per problem to the caller's list, so a single run
 * can report many mistakes. Check parses the text, then its local functions recurse: Node goes
 * through objects and their children, Component resolves the type and field names, and Assets
 * searches the field values for asset references. Component relies on FindType, which reads a
 * static name index that ScanTypes builds by reflection on the first lookup. Each message starts
 * with the file and a path into the JSON.
 */
using System.Reflection;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Content;

/// <summary>
/// Checks templates and scenes by their structure: a scene is a list of objects, a template one
/// object; an object has name, tag, layer, active, position, rotation, scale, components and
/// children; a component has type, enabled and fields. Component types are looked up among the
/// loaded assemblies by short or full name, fields among their content fields, and every
/// <c>{"asset": "path"}</c> value must name an asset of the content.
/// </summary>
public sealed class ReflectionTemplateCheck : ITemplateCheck
{
    /// <summary>
    /// Both key sets compare exactly, case included, so "Name" is reported as unknown.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> s_componentKeys = ["type", "enabled", "fields"];
    /// <summary>
    /// Null until the first lookup, then kept for the process: component types in assemblies loaded
    /// after that are not found.
    /// </summary>
    private static Dictionary<string, List<Type>>? s_types;

    /// <summary>
    /// Only appends to errors, so entries from earlier files stay; a file with no problems adds
    /// nothing.
    /// </summary>
    public void Check(string file, string json, bool isScene, Func<string, bool> assetExists, List<string> errors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1; the split cuts off the position text
            // that the exception appends to its message, which would repeat the line in its
            // zero-based form.
            errors.Add($"{file}: $: bad JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message.Split(" LineNumber")[0]}");
            return;
        }
        // The elements read from the document, so the whole walk has to end before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (isScene)
            {
                if (root.ValueKind != JsonValueKind.Array)
                {
                    errors.Add($"{file}: $: a scene is a list of root objects");
                    return;
                }
                int i = 0;
                foreach (var o in root.EnumerateArray())
                    Node(o, $"$[{i++}]");
            }
            else if (root.ValueKind == JsonValueKind.Object)
                Node(root, "$");
            else
                errors.Add($"{file}: $: a template is one object");
        }

        void Node(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: {path}: expected an object");
                return;
            }
            foreach (var p in e.EnumerateObject())
            {
                // Paths grow at each level: the third component of the first child of the second
                // root is $[1].children[0].components[2].
                var at = path + "." + p.Name;
                if (!s_objectKeys.Contains(p.Name))
                    errors.Add($"{file}: {at}: unknown key '{p.Name}'");
                else if (p.Name == "components" && p.Value.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                        Component(c, $"{at}[{i++}]");
                }
                else if (p.Name == "children" && p.Value.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                        Node(c, $"{at}[{i++}]");
                }
            }
        }

        void Component(JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: {path}: expected a component object");
                return;
            }
            // An unknown key does not end the check; a missing or unresolved type does, because
            // field names can only be judged against a type.
            foreach (var p in c.EnumerateObject())
                if (!s_componentKeys.Contains(p.Name))
                    errors.Add($"{file}: {path}.{p.Name}: unknown key '{p.Name}'");
            if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            {
                errors.Add($"{file}: {path}: a component needs a \"type\"");
                return;
            }
            var typeName = t.GetString()!;
            var type = FindType(typeName, out var why);
            if (type == null)
            {
                errors.Add($"{file}: {path}.type: {why}");
                return;
            }
            if (!c.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
                return;
            foreach (var f in fields.EnumerateObject())
            {
                var at = $"{path}.fields.{f.Name}";
                // The value of an unknown field is not searched for assets.
                if (ContentFields.Find(type, f.Name) == null)
                    errors.Add($"{file}: {at}: unknown field '{f.Name}' of {type.Name}");
                else
                    Assets(f.Value, at);
            }
        }

        void Assets(JsonElement v, string path)
        {
            if (v.ValueKind == JsonValueKind.Object)
            {
                // For {"asset": "a", "x": [{"asset": "b"}]} at path P, "a" is checked at P, then
                // the recursion checks "b" at P.x[0].
                if (v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String && !assetExists(a.GetString()!))
                    errors.Add($"{file}: {path}: missing asset '{a.GetString()}'");
                foreach (var p in v.EnumerateObject())
                    if (p.Name != "asset")
                        Assets(p.Value, path + "." + p.Name);
            }
            else if (v.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var x in v.EnumerateArray())
                    Assets(x, $"{path}[{i++}]");
            }
        }
    }

    /// <summary>
    /// On null, why holds the reason; on success it is empty.
    /// </summary>
    private static Type? FindType(string name, out string why)
    {
        why = "";
        var types = s_types ??= ScanTypes();
        if (types.TryGetValue(name, out var list))
        {
            // Two components sharing a short name are both listed under it, so that name is
            // refused and the content has to use the full name.
            if (list.Count == 1)
                return list[0];
            why = $"the component type name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))})";
            return null;
        }
        why = $"unknown component type '{name}'";
        return null;
    }

    private static Dictionary<string, List<Type>> ScanTypes()
    {
        // make sure the core's components are loaded, then index every component type
        _ = typeof(Vorn.Assets).Assembly;
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // Types that failed to load are null entries here; dropping them keeps the
                // assembly's remaining types usable.
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && t != typeof(Component))
                {
                    // A type without a namespace has equal short and full names; without Distinct
                    // it would be listed twice and FindType would call it ambiguous.
                    foreach (var n in new[] { t.Name, t.FullName! }.Distinct())
                    {
                        if (!map.TryGetValue(n, out var l))
                            map[n] = l = new List<Type>();
                        l.Add(t);
                    }
                }
        }
        return map;
    }
}
