using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Finds shaders by name: first among those the scene assigned (<see cref="m_shaderList"/>), then the
/// engine's own. Nothing is found before <see cref="LoadAndCompilerAllShaders"/> has run.
/// </summary>
public class ShaderMgr : SingletonComponent<ShaderMgr>
{
    public const string SHADER_VARIANT_NAME = "shaders!default";

    public List<Shader?> m_shaderList = new();
    private readonly Dictionary<string, Shader> m_shadersDic = new();
    private bool m_hasInit;

    public bool HasInit => m_hasInit;

    /// <summary>Maps the assigned shaders by name once; <paramref name="name"/> is kept for callers that pass the variant set's name.</summary>
    public void LoadAndCompilerAllShaders(string? name = SHADER_VARIANT_NAME)
    {
        if (m_hasInit)
            return;
        foreach (var s in m_shaderList)
            if (s != null)
                m_shadersDic.TryAdd(s.Name, s);
        m_hasInit = true;
    }

    public void ReloadAndCompilerAllShaders(string? name = SHADER_VARIANT_NAME)
    {
        m_shadersDic.Clear();
        m_hasInit = false;
        LoadAndCompilerAllShaders(name);
    }

    public Shader? FindShader(string name)
    {
        if (!m_hasInit)
            return null;
        if (m_shadersDic.TryGetValue(name, out var s))
            return s;
        var builtIn = Shader.Find(name);
        if (builtIn != null)
            return builtIn;
        Log.Error("Could not find a shader named " + name);
        return null;
    }
}
