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

    /// <summary>A material drawn with this shader.</summary>
    public Material CreateMaterial(string name = "Material") => new(name, Color.White, Kind);

    public override string ToString() => Name;
}
