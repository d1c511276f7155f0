/*
 * Parses template or scene JSON into TemplateNode and TemplateComponent trees that TemplateBuilder
 * and TemplateValidator walk. Read checks the root's kind, ReadNode recurses through children, and
 * ReadComponent keeps field values as raw JsonElements because no component type is looked up
 * here. Faults are appended to the caller's error list with a JSON path that grows at each level,
 * and reading goes on with the default in place. Only a JsonException yields null; a root of the
 * wrong kind yields an empty list plus an error.
 */
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

// one object of a template or scene file, as written
internal sealed class TemplateNode
{
    public string Name = "SceneObject";
    public string Tag = SceneObject.UNTAGGED;
    public int Layer;
    public bool Active = true;
    /// <summary>
    /// Local to the parent, and zero when the key is missing.
    /// </summary>
    public Vector3 Position;
    /// <summary>
    /// Euler degrees as written; TemplateBuilder converts them to a quaternion.
    /// </summary>
    public Vector3 Rotation;
    /// <summary>
    /// Set explicitly because a default Vector3 is zero, which would collapse the object.
    /// </summary>
    public Vector3 Scale = Vector3.One;
    public readonly List<TemplateComponent> Components = new();
    public readonly List<TemplateNode> Children = new();
    public string Path = "$";
}

/// <summary>
/// One entry of a "components" list. Type stays empty when the key is missing or bad, and
/// TemplateValidator relies on that to avoid reporting it twice.
/// </summary>
internal sealed class TemplateComponent
{
    public string Type = "";
    public bool Enabled = true;
    /// <summary>
    /// Kept in file order, each with its full path, so a fault found during later conversion can
    /// still point into the file.
    /// </summary>
    public readonly List<(string Name, JsonElement Value, string Path)> Fields = new();
    public string Path = "$";
}

/// <summary>
/// Reads the structure of a template file (one object) or a scene file (a list of objects) into
/// objects, components and raw field values. Field values are converted later, against the
/// component types (<see cref="FieldValues"/>).
/// </summary>
internal static class TemplateReader
{
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// Used only to word the unknown-key message; the switch in ReadNode decides what is accepted,
    /// so a new key has to be added to both.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new() { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly HashSet<string> s_componentKeys = new() { "type", "enabled", "fields" };

    /// <summary>The root objects, or null on a syntax error (reported with line and position).</summary>
    public static List<TemplateNode>? Read(string json, string file, bool? scene, List<TemplateError> errors, out bool isScene)
    {
        isScene = false;
        JsonElement root;
        try
        {
            using var doc = JsonText.Parse(json, s_options);
            // Cloned because field values outlive this method, while elements of a disposed
            // JsonDocument can no longer be read.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) when (e.Path != null)
        {
            // the message starts with the path, which the error carries on its own
            errors.Add(new TemplateError(file, e.Path, e.Message.StartsWith(e.Path + " ", StringComparison.Ordinal) ? e.Message[(e.Path.Length + 1)..] : e.Message));
            return null;
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from 0, so LineNumber 2 and BytePositionInLine
            // 4 become (3,5). Missing values become 1, which keeps Line above 0 so that
            // TemplateError prints the position form.
            errors.Add(new TemplateError(file, "$", "bad JSON: " + FirstSentence(e.Message), (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1));
            return null;
        }
        var roots = new List<TemplateNode>();
        isScene = root.ValueKind == JsonValueKind.Array;
        if (scene == true && !isScene)
        {
            errors.Add(new TemplateError(file, "$", "a scene is a list of root objects"));
            return roots;
        }
        if (scene == false && root.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new TemplateError(file, "$", "a template is one object"));
            return roots;
        }
        if (isScene)
        {
            int i = 0;
            foreach (var item in root.EnumerateArray())
            {
                // The index advances for rejected items too, so paths match the file: in [5, {}]
                // the error is at $[0] and the object at $[1].
                var path = $"$[{i++}]";
                if (item.ValueKind == JsonValueKind.Object)
                    roots.Add(ReadNode(item, path, file, errors));
                else
                    errors.Add(new TemplateError(file, path, "bad value: a root object must be a JSON object"));
            }
        }
        else if (root.ValueKind == JsonValueKind.Object)
            roots.Add(ReadNode(root, "$", file, errors));
        else
            errors.Add(new TemplateError(file, "$", "a template is one object and a scene a list of objects"));
        return roots;
    }

    /// <summary>
    /// Keys match by exact case, and "Name" is reported as unknown. A bad value is reported and
    /// leaves the property as it was.
    /// </summary>
    private static TemplateNode ReadNode(JsonElement e, string path, string file, List<TemplateError> errors)
    {
        var n = new TemplateNode { Path = path };
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            var v = p.Value;
            switch (p.Name)
            {
                case "name": if (v.ValueKind == JsonValueKind.String) n.Name = v.GetString()!; else Bad(at, "expected a string"); break;
                case "tag": if (v.ValueKind == JsonValueKind.String) n.Tag = v.GetString()!; else Bad(at, "expected a string"); break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number; for 3.5 it returns false, and 32 fails the range, so both are
                    // reported.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and <= 31)
                        n.Layer = layer;
                    else
                        Bad(at, "expected a whole number from 0 to 31");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) n.Active = v.GetBoolean(); else Bad(at, "expected true or false");
                    break;
                case "position": n.Position = Vec3(v, at, n.Position); break;
                case "rotation": n.Rotation = Vec3(v, at, n.Rotation); break;
                case "scale": n.Scale = Vec3(v, at, n.Scale); break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) { Bad(at, "expected a list of components"); break; }
                    int ci = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var cp = $"{at}[{ci++}]";
                        if (c.ValueKind == JsonValueKind.Object)
                            n.Components.Add(ReadComponent(c, cp, file, errors));
                        else
                            Bad(cp, "expected a component object");
                    }
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) { Bad(at, "expected a list of objects"); break; }
                    int ki = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var cp = $"{at}[{ki++}]";
                        if (c.ValueKind == JsonValueKind.Object)
                            n.Children.Add(ReadNode(c, cp, file, errors));
                        else
                            Bad(cp, "expected an object");
                    }
                    break;
                default:
                    errors.Add(new TemplateError(file, at, $"unknown key '{p.Name}' (an object has {string.Join(", ", s_objectKeys)})"));
                    break;
            }
        }
        return n;

        void Bad(string at, string why) => errors.Add(new TemplateError(file, at, "bad value: " + why));

        Vector3 Vec3(JsonElement v, string at, Vector3 fallback)
        {
            // The order matters, since GetArrayLength throws on a non-array. [1, 2] or [1, "2", 3]
            // is reported and the fallback, the node's current value, is kept whole.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            {
                var a = v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
                return new Vector3(a[0], a[1], a[2]);
            }
            Bad(at, "expected an array of 3 numbers");
            return fallback;
        }
    }

    private static TemplateComponent ReadComponent(JsonElement e, string path, string file, List<TemplateError> errors)
    {
        var c = new TemplateComponent { Path = path };
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "type":
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0)
                        c.Type = p.Value.GetString()!;
                    else
                        errors.Add(new TemplateError(file, at, "bad value: expected the component type's name"));
                    break;
                case "enabled":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        c.Enabled = p.Value.GetBoolean();
                    else
                        errors.Add(new TemplateError(file, at, "bad value: expected true or false"));
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        errors.Add(new TemplateError(file, at, "bad value: expected an object of field values"));
                        break;
                    }
                    // Names are not checked here; that needs the component's type, which the
                    // builder and validator look up. A path looks like
                    // $.components[0].fields.speed.
                    foreach (var f in p.Value.EnumerateObject())
                        c.Fields.Add((f.Name, f.Value, at + "." + f.Name));
                    break;
                default:
                    errors.Add(new TemplateError(file, at, $"unknown key '{p.Name}' (a component has {string.Join(", ", s_componentKeys)})"));
                    break;
            }
        }
        // Fires only when the key is absent, since a present but bad "type" was reported in the
        // switch. The component is returned either way.
        if (c.Type.Length == 0 && !e.TryGetProperty("type", out _))
            errors.Add(new TemplateError(file, path, "a component needs a \"type\""));
        return c;
    }

    /// <summary>
    /// Cuts the position text System.Text.Json appends, as the error carries it separately: "'x' is
    /// invalid. LineNumber: 0 | BytePositionInLine: 3." becomes "'x' is invalid".
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim().TrimEnd('.');
    }
}
