using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A tree of objects read once from JSON and instantiated any number of times.
/// <para>The file is one object; a scene file (see <see cref="JsonSceneSource"/>) is a list of them:</para>
/// <code>
/// { "name": "enemy", "tag": "Enemy", "layer": 0, "active": true,
///   "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "Monster", "enabled": true,
///                     "fields": { "speed": 3, "gun": { "ref": "body/gun#Gun" },
///                                 "icon": { "asset": "Icons/enemy.png" } } } ],
///   "children": [ { "name": "body", "children": [ { "name": "gun" } ] } ] }
/// </code>
/// <para>Every key may be left out (defaults: name "SceneObject", tag "Untagged", layer 0, active,
/// at the origin, unrotated, scale 1). Rotation is Euler degrees. A component type is its short or
/// full name (<see cref="ComponentTypes"/>); its fields are its content fields
/// (<see cref="ContentFields"/>), written as <see cref="FieldValues"/> describes. <c>ref</c> is a
/// path of child names from the root ("" for the root itself; in a scene the first name is a root
/// object's), with "#Type" to pick a component; <c>asset</c> is a bundle-relative path resolved by
/// the <see cref="IAssetResolver"/>.</para>
/// </summary>
public sealed class Template
{
    public const string CLONE_SUFFIX = "(Clone)";

    private readonly List<TemplateNode> m_roots;

    private Template(string name, string file, List<TemplateNode> roots, IAssetResolver? assets)
    {
        Name = name;
        File = file;
        m_roots = roots;
        Assets = assets;
    }

    /// <summary>The asset's name; copies are named after it with "(Clone)" appended.</summary>
    public string Name { get; }
    /// <summary>Where it was read from, for messages.</summary>
    public string File { get; }
    /// <summary>Resolves the assets its fields name, each time it is instantiated.</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>
    /// Reads a template. Null, with the file, line and position logged, when the text is not JSON or
    /// not one object; faults inside (bad keys or values) are logged and left at their defaults.
    /// </summary>
    public static Template? Parse(string json, string name, string? file = null, IAssetResolver? assets = null)
    {
        file ??= name + ".json";
        var errors = new List<TemplateError>();
        var roots = TemplateReader.Read(json, file, false, errors, out _);
        foreach (var e in errors)
            EngineLog.Error(e.ToString());
        if (roots == null || roots.Count != 1)
            return null;
        return new Template(name, file, roots, assets);
    }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/> (at its local placement from the file), or as a
    /// root of the active scene. Create steps run once the whole copy exists with its fields set.
    /// Null when no engine runs.
    /// </summary>
    public SceneObject? Instantiate(Node? parent = null)
    {
        if (GameEngine.Current == null)
        {
            EngineLog.Error($"template '{Name}' cannot be instantiated: no engine is running");
            return null;
        }
        SceneObject? root = null;
        GameEngine.Current.BuildBatch(() =>
        {
            root = TemplateBuilder.Build(m_roots, false, parent, File, Assets)[0];
            root.Name = Name + CLONE_SUFFIX;
        });
        return root;
    }

    /// <summary>Builds a copy placed at a world position and rotation.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Node? parent = null)
    {
        if (GameEngine.Current == null)
            return Instantiate(parent);
        SceneObject? root = null;
        GameEngine.Current.BuildBatch(() =>
        {
            root = Instantiate(parent);
            if (root != null)
            {
                root.Node.Position = position;
                root.Node.Rotation = rotation;
            }
        });
        return root;
    }

    public override string ToString() => Name;
}
