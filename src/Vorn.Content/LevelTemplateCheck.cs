using System.Numerics;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Content;

/// <summary>
/// The level check: besides what <see cref="EngineTemplateCheck"/> finds in every template, a
/// level template (one whose root carries a <c>LevelMgr</c>) must have a hero, an arena surface
/// that bakes, every monster, pickup and the hero standing on that surface, and every template it
/// places must exist. Templates placed with <c>TemplateSpawn</c> are looked into, so a level that
/// places the shared hero template has a hero. A level's camera must keep its near plane far
/// enough out that the floor and a burning area lying just above it never fight over depth, and
/// nothing the hero has to find may start under the top HUD in the design's portrait screen.
/// Each fault names the file and the JSON path.
/// </summary>
public sealed class LevelTemplateCheck : ITemplateCheck
{
    public const string LEVEL_TYPE = "LevelMgr";
    public const string SURFACE_TYPE = "ArenaSurface";
    public const string SPAWN_TYPE = "TemplateSpawn";
    private static readonly string[] ON_SURFACE = ["Player", "Monster", "Coins", "Props"];
    /// <summary>A depth buffer of 16 bits (software GL) separates 5 cm at the camera's 22 units only from about here.</summary>
    public const float MIN_NEAR_CLIP = 4f;
    /// <summary>The portrait screen the levels are framed for, and the band the top HUD covers on it (with a monster's half height).</summary>
    public const float SCREEN_W = 450, SCREEN_H = 800, HUD_BOTTOM = 108 + 12;

    private readonly ITemplateCheck m_inner;
    private readonly Func<string, string?> m_readAsset;

    /// <param name="inner">The check that runs first, on every template.</param>
    /// <param name="readAsset">The text of a template by its asset path ("creatures/hero.template"), or null when there is none.</param>
    public LevelTemplateCheck(ITemplateCheck inner, Func<string, string?> readAsset)
    {
        m_inner = inner;
        m_readAsset = readAsset;
    }

    /// <summary>Reads templates from the content folder's bundles.</summary>
    public static LevelTemplateCheck ForContent(string contentDir) => new(new EngineTemplateCheck(), asset =>
    {
        try
        {
            string path = Path.GetFullPath(Path.Combine(contentDir, "bundles", asset));
            string root = Path.GetFullPath(Path.Combine(contentDir, "bundles")) + Path.DirectorySeparatorChar;
            return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null; // a name that is no path (a NUL in it), or a file that cannot be read: no such template
        }
    });

    public void Check(string file, string json, bool isScene, Func<string, bool> assetExists, List<string> errors)
    {
        int before = errors.Count;
        m_inner.Check(file, json, isScene, assetExists, errors);
        if (isScene || errors.Count > before)
            return; // a template the engine refuses is not looked into further
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            try
            {
                if (root.ValueKind == JsonValueKind.Object && Component(root, LEVEL_TYPE) != null)
                    CheckLevel(file, root, errors);
            }
            catch (InvalidOperationException e)
            {
                // a value of another kind than the check reads, or text that cannot be read
                errors.Add($"{file}: $: the level cannot be checked: {e.Message}");
            }
        }
    }

    private void CheckLevel(string file, JsonElement root, List<string> errors)
    {
        var placed = new List<(string Path, string What, Vector2 At)>();
        bool hero = false;
        Walk(root, "$", Vector2.Zero, file, placed, ref hero, errors, depth: 0);
        if (!hero)
            errors.Add($"{file}: $: a level needs a hero (a Player below its root, or a template placed with a Player in it)");

        var surface = Component(root, SURFACE_TYPE, out int index);
        if (surface == null)
        {
            errors.Add($"{file}: $.components: a level needs an {SURFACE_TYPE} to walk on");
            return;
        }
        string at = $"$.components[{index}].fields";
        var mesh = Bake(surface.Value, out string? bakeError, out string where);
        if (mesh == null)
        {
            errors.Add($"{file}: {at}{where}: the arena surface does not bake: {bakeError}");
            return;
        }
        foreach (var (path, what, p) in placed)
            if (!OnSurface(mesh, p))
                errors.Add($"{file}: {path}.position: the {what} at ({p.X:0.##}, {p.Y:0.##}) is off the navigation surface");
        CheckFraming(file, root, placed, errors);
    }

    // the level's camera as placed (the follow camera keeps that offset from the hero's start)
    private static void CheckFraming(string file, JsonElement root, List<(string Path, string What, Vector2 At)> placed, List<string> errors)
    {
        if (!root.TryGetProperty("children", out var children) || children.ValueKind != JsonValueKind.Array)
            return;
        int i = 0;
        foreach (var child in children.EnumerateArray())
        {
            string path = $"$.children[{i++}]";
            var cam = Component(child, "Camera", out int index);
            if (cam == null)
                continue;
            var f = cam.Value.TryGetProperty("fields", out var x) ? x : default;
            float near = Float(f, "NearClip", 0.3f), fov = Float(f, "FieldOfView", 60f);
            if (near < MIN_NEAR_CLIP)
                errors.Add($"{file}: {path}.components[{index}].fields.NearClip: a near plane of {near:0.##} lets the floor and the burning areas fight over depth; use at least {MIN_NEAR_CLIP:0.##}");
            var pos = Vec3(child, "position");
            var rot = Mathf.Euler(Vec3(child, "rotation"));
            float t = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
            foreach (var (at, what, p) in placed)
            {
                if (what == "hero")
                    continue;
                var v = Vector3.Transform(new Vector3(p.X, 0, p.Y) - pos, Quaternion.Inverse(rot));
                if (v.Z <= 0)
                    continue;
                float y = (0.5f - v.Y / v.Z / (2 * t)) * SCREEN_H;
                float xs = (0.5f + v.X / v.Z / (2 * t * SCREEN_W / SCREEN_H)) * SCREEN_W;
                if (y >= -HUD_BOTTOM * 0.2f && y < HUD_BOTTOM && xs > -20 && xs < SCREEN_W + 20)
                    errors.Add($"{file}: {at}.position: the {what} at ({p.X:0.##}, {p.Y:0.##}) starts under the top HUD (screen y {y:0} of {SCREEN_H:0})");
            }
            return;
        }
    }

    private static Vector3 Vec3(JsonElement node, string name)
    {
        if (node.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3
            && p[0].TryGetSingle(out float a) && p[1].TryGetSingle(out float b) && p[2].TryGetSingle(out float c))
            return new Vector3(a, b, c);
        return Vector3.Zero;
    }

    // nodes in tree order; a placed template counts with what it holds
    private void Walk(JsonElement node, string path, Vector2 parent, string file, List<(string, string, Vector2)> placed, ref bool hero, List<string> errors, int depth)
    {
        if (node.ValueKind != JsonValueKind.Object)
            return; // the engine's check names a child that is not an object
        var at = parent + Position(node);
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                string type = TypeName(c);
                if (Array.IndexOf(ON_SURFACE, type) >= 0)
                {
                    placed.Add((path, type == "Player" ? "hero" : type.ToLowerInvariant(), at));
                    hero |= type == "Player";
                }
                else if (type == SPAWN_TYPE)
                {
                    string field = $"{path}.components[{i}].fields.template";
                    var kinds = Spawned(c, out string? asset);
                    if (asset == null)
                        errors.Add($"{file}: {field}: a {SPAWN_TYPE} needs a template to place");
                    else if (kinds == null)
                        errors.Add($"{file}: {field}: the template {asset} does not exist");
                    else
                    {
                        foreach (var kind in kinds)
                            placed.Add((path, kind == "Player" ? "hero" : kind.ToLowerInvariant(), at));
                        hero |= kinds.Contains("Player");
                    }
                }
                i++;
            }
        }
        if (depth < 64 && node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var child in children.EnumerateArray())
                Walk(child, $"{path}.children[{i++}]", at, file, placed, ref hero, errors, depth + 1);
        }
    }

    /// <summary>The kinds that stand on the floor in the template a spawn places (its root's); null when it is missing.</summary>
    private HashSet<string>? Spawned(JsonElement spawn, out string? asset)
    {
        asset = null;
        if (!spawn.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object || !fields.TryGetProperty("template", out var t)
            || t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String)
            return null;
        asset = a.GetString();
        var text = asset == null ? null : m_readAsset(asset);
        if (text == null)
            return null;
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray())
                    if (Array.IndexOf(ON_SURFACE, TypeName(c)) >= 0)
                        kinds.Add(TypeName(c));
        }
        catch (JsonException)
        {
            // the placed template's own check reports it
        }
        return kinds;
    }

    // the arena as the game bakes it; a size or place out of bounds is named by its path below the fields
    private static NavMeshData? Bake(JsonElement surface, out string? error, out string where)
    {
        where = "";
        var f = surface.TryGetProperty("fields", out var x) ? x : default;
        var center = Vec2(f, "center", Vector2.Zero);
        var size = Vec2(f, "size", new Vector2(12, 16));
        float radius = Float(f, "agentRadius", 0.3f);
        if ((error = NavMeshBuilder.CheckRectangle("arena", center, size)) != null)
        {
            where = ".size";
            return null;
        }
        var holes = new List<IReadOnlyList<Vector2>>();
        if (f.ValueKind == JsonValueKind.Object && f.TryGetProperty("obstacles", out var obs) && obs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var o in obs.EnumerateArray())
            {
                var c = Vec2(o, "center", Vector2.Zero);
                var s = Vec2(o, "size", Vector2.One);
                if ((error = NavMeshBuilder.CheckRectangle($"obstacle {i}", c, s)) != null)
                {
                    where = $".obstacles[{i}]";
                    return null;
                }
                holes.Add(NavMeshBuilder.Rectangle(c.X, c.Y, s.X, s.Y));
                i++;
            }
        }
        return NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(center.X, center.Y, size.X, size.Y), holes, radius, 0, out error);
    }

    /// <summary>
    /// Height plays no part: triangles are flattened to X and Z, and the first one that holds p
    /// settles it. A mesh with no triangles holds no point.
    /// </summary>
    private static bool OnSurface(NavMeshData mesh, Vector2 p)
    {
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            if (Inside(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z)))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Each cross product tells on which side of an edge p lies, and p is outside only when the
    /// signs are mixed, so either winding works. For (0,0), (4,0), (0,4), the point (1,1) gives 4,
    /// 8, 4 and is inside; (5,1) gives 4 and -8 for the first two edges and is outside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        // Lets points on or barely past an edge count as inside. It is compared with a cross
        // product, which is twice a triangle's area, not with a distance.
        const float EPS = 1e-4f;
        bool neg = d1 < -EPS || d2 < -EPS || d3 < -EPS;
        bool pos = d1 > EPS || d2 > EPS || d3 > EPS;
        return !(neg && pos);
    }

    private static JsonElement? Component(JsonElement node, string type) => Component(node, type, out _);

    /// <summary>
    /// Finds the first component of the type. The index counts entries of other types too, so it
    /// fits the JSON path in a message; it is -1 when nothing matches.
    /// </summary>
    private static JsonElement? Component(JsonElement node, string type, out int index)
    {
        index = -1;
        if (!node.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array)
            return null;
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            if (TypeName(c) == type)
            {
                index = i;
                return c;
            }
            i++;
        }
        return null;
    }

    // a type may be written with its namespace
    private static string TypeName(JsonElement c)
    {
        // The empty name equals none of the types looked for, so malformed entries are passed
        // over.
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            return "";
        var name = t.GetString() ?? "";
        int dot = name.LastIndexOf('.');
        // "Vorn.LevelMgr" gives "LevelMgr"; a name with no dot is kept whole.
        return dot >= 0 ? name[(dot + 1)..] : name;
    }

    private static Vector2 Position(JsonElement node)
    {
        if (node.TryGetProperty("position", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3
            && p[0].ValueKind == JsonValueKind.Number && p[2].ValueKind == JsonValueKind.Number && p[0].TryGetSingle(out float x) && p[2].TryGetSingle(out float z))
            return new Vector2(x, z);
        return Vector2.Zero;
    }

    private static Vector2 Vec2(JsonElement obj, string name, Vector2 fallback)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number && v[0].TryGetSingle(out float a) && v[1].TryGetSingle(out float b))
            return new Vector2(a, b);
        return fallback;
    }

    private static float Float(JsonElement obj, string name, float fallback) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) ? f : fallback;
}
