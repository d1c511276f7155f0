namespace Vorn.Engine;

/// <summary>How a renderer is coloured: a main texture, a tint and named shader properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> m_floats = new();
    private readonly Dictionary<string, Color> m_colors = new();
    private readonly Dictionary<string, Texture?> m_textures = new();

    public string Name = "Material";
    public Texture? MainTexture;
    public Color Color = Color.White;

    public Material Clone()
    {
        var m = new Material { Name = Name, MainTexture = MainTexture, Color = Color };
        foreach (var (k, v) in m_floats) m.m_floats[k] = v;
        foreach (var (k, v) in m_colors) m.m_colors[k] = v;
        foreach (var (k, v) in m_textures) m.m_textures[k] = v;
        return m;
    }

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name) => m_floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => m_colors[name] = value;
    public Color GetColor(string name) => m_colors.GetValueOrDefault(name, Color.White);
    public void SetTexture(string name, Texture? value) => m_textures[name] = value;
    public Texture? GetTexture(string name) => m_textures.GetValueOrDefault(name);
    public bool HasProperty(string name) => m_floats.ContainsKey(name) || m_colors.ContainsKey(name) || m_textures.ContainsKey(name);
}
