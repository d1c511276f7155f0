namespace Vorn.Engine;

/// <summary>How a surface is shaded, as backends draw it.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the directional light and the ambient colour; "_DissolveThreshold" cuts it away.</summary>
    Lit,
    /// <summary>Texture times colour, no light.</summary>
    Unlit,
    /// <summary>Unlit, blended by alpha, drawn after everything opaque (lines, trails, sprites).</summary>
    Transparent,
    /// <summary>Unlit, added onto what is behind (flames, flashes).</summary>
    Additive,
    /// <summary>A UI image drawn in grey: its texture and colour by their luminance (locked or disabled items).</summary>
    UIGrey,
}

/// <summary>
/// How a renderer is coloured: a shader, a main texture, a main colour and named properties.
/// A renderer hands out its own copy on first use of <see cref="Renderer.Material"/>, so changing
/// one monster's colour leaves the others alone.
/// </summary>
public sealed class Material
{
    /// <summary>0 intact … 1 gone.</summary>
    public const string DISSOLVE_THRESHOLD = "_DissolveThreshold";
    public const string COLOR = "_Color";

    private readonly Dictionary<string, float> m_floats = new();
    private readonly Dictionary<string, Color> m_colors = new();
    private readonly Dictionary<string, Texture?> m_textures = new();

    public Material() { }

    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Color = color;
        Shader = shader;
    }

    public string Name = "Material";
    public ShaderKind Shader = ShaderKind.Lit;
    public Texture? MainTexture;
    /// <summary>The main colour ("_Color").</summary>
    public Color Color = Color.White;
    /// <summary>Texture repeats along u and v.</summary>
    public System.Numerics.Vector2 TextureScale = System.Numerics.Vector2.One;
    /// <summary>Draws both faces; generated flat shapes are seen from either side.</summary>
    public bool DoubleSided = true;
    /// <summary>Hidden behind what is nearer; off, it is drawn over everything drawn before it
    /// (a figure's outline that must show through effects).</summary>
    public bool DepthTest = true;

    public bool IsTransparent => Shader is ShaderKind.Transparent or ShaderKind.Additive;

    /// <summary>The dissolve amount the shader uses, 0 when unset.</summary>
    public float DissolveThreshold => m_floats.TryGetValue(DISSOLVE_THRESHOLD, out var v) ? v : 0f;

    public Material Clone()
    {
        var m = new Material { Name = Name, Shader = Shader, MainTexture = MainTexture, Color = Color, TextureScale = TextureScale, DoubleSided = DoubleSided, DepthTest = DepthTest };
        foreach (var (k, v) in m_floats) m.m_floats[k] = v;
        foreach (var (k, v) in m_colors) m.m_colors[k] = v;
        foreach (var (k, v) in m_textures) m.m_textures[k] = v;
        return m;
    }

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name) => m_floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value)
    {
        if (name == COLOR)
            Color = value;
        else
            m_colors[name] = value;
    }

    public Color GetColor(string name) => name == COLOR ? Color : m_colors.GetValueOrDefault(name, Color.White);

    public void SetTexture(string name, Texture? value)
    {
        if (name == "_MainTex")
            MainTexture = value;
        else
            m_textures[name] = value;
    }

    public Texture? GetTexture(string name) => name == "_MainTex" ? MainTexture : m_textures.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        name is COLOR or "_MainTex" || m_floats.ContainsKey(name) || m_colors.ContainsKey(name) || m_textures.ContainsKey(name);

    public override string ToString() => Name;
}
