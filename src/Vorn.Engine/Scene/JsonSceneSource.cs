namespace Vorn.Engine;

/// <summary>
/// Scenes written as JSON (a list of root objects, each in the form of <see cref="Template"/>),
/// found by name through a lookup function and/or as "name.json" in a folder. The text is read and
/// checked for syntax when the scene is asked for (possibly on a worker); objects are built on the
/// main thread when the scene opens.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    private readonly string? m_folder;
    private readonly Func<string, string?>? m_lookup;

    /// <param name="folder">a folder of "name.json" files, or null</param>
    /// <param name="lookup">the JSON text of a scene by name, or null when it has none; asked before the folder</param>
    /// <param name="assets">resolves the assets the scenes name</param>
    public JsonSceneSource(string? folder = null, Func<string, string?>? lookup = null, IAssetResolver? assets = null)
    {
        m_folder = folder == null ? null : Path.GetFullPath(folder);
        m_lookup = lookup;
        Assets = assets;
    }

    public IAssetResolver? Assets { get; set; }

    public Action<Scene>? Find(string sceneName)
    {
        string file = sceneName + ".json";
        string? json = m_lookup?.Invoke(sceneName);
        if (json == null && m_folder != null)
        {
            var path = Path.GetFullPath(Path.Combine(m_folder, sceneName + ".json"));
            // a scene name must not lead out of the folder
            if (!path.StartsWith(m_folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                EngineLog.Error($"scene name '{sceneName}' points outside the scene folder");
                return null;
            }
            if (!System.IO.File.Exists(path))
                return null;
            try
            {
                json = System.IO.File.ReadAllText(path);
                file = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"scene file '{path}' could not be read: {e.Message}");
                return null;
            }
        }
        if (json == null)
            return null;
        var errors = new List<TemplateError>();
        var roots = TemplateReader.Read(json, file, true, errors, out _);
        foreach (var e in errors)
            EngineLog.Error(e.ToString());
        if (roots == null)
            return null;
        var assets = Assets;
        return _ => TemplateBuilder.Build(roots, true, null, file, assets);
    }
}
