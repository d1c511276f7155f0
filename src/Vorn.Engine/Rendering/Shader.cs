namespace Vorn.Engine;

/// <summary>
/// A named way of shading: the engine draws every material with one of the <see cref="ShaderKind"/>s,
/// so a shader is a name over a kind. The built-in shaders are named after their kinds.
/// </summary>
public sealed class Shader
{
    private static readonly Shader[] s_builtIn = Enum.GetValues<ShaderKind>().Select(k => new Shader(k.ToString(), k)).ToArray();

    public Shader(string name, ShaderKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }
    public ShaderKind Kind { get; }

    /// <summary>The built-in shader of that name (case matters), or null.</summary>
    public static Shader? Find(string? name)
    {
        foreach (var s in s_builtIn)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>File extension of a shader asset: JSON naming the shader and the kind it draws as.</summary>
    public const string EXTENSION = ".shader";

    /// <summary>
    /// A shader from its asset text, <c>{"name": "UI/Default Grey", "kind": "UIGrey"}</c>; null and
    /// the reason when the text is not JSON, the name is missing or the kind is not one the engine draws.
    /// </summary>
    public static Shader? Parse(string text, string assetName, out string? error)
    {
        error = null;
        try
        {
            // the text may come from a server: strings that cannot be read are refused here, not where they are read
            using var doc = JsonText.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object
                || !root.TryGetProperty("name", out var n) || n.ValueKind != System.Text.Json.JsonValueKind.String || n.GetString()!.Length == 0)
            {
                error = $"shader '{assetName}': \"name\" must be a non-empty string";
                return null;
            }
            if (!root.TryGetProperty("kind", out var k) || k.ValueKind != System.Text.Json.JsonValueKind.String
                || !Enum.TryParse<ShaderKind>(k.GetString(), false, out var kind) || !Enum.IsDefined(kind))
            {
                error = $"shader '{assetName}': \"kind\" must be one of {string.Join(", ", Enum.GetNames<ShaderKind>())}";
                return null;
            }
            return new Shader(n.GetString()!, kind);
        }
        catch (System.Text.Json.JsonException x)
        {
            error = $"shader '{assetName}' is not JSON: {x.Message}";
            return null;
        }
    }

    /// <summary>A material drawn with this shader.</summary>
    public Material CreateMaterial(string name = "Material") => new(name, Color.White, Kind);

    public override string ToString() => Name;
}
