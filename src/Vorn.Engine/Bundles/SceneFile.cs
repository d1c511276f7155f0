namespace Vorn.Engine;

/// <summary>
/// A scene stored in a bundle: its name and its JSON text (a list of root objects, each in the
/// form of <see cref="Template"/>). The bundle scene source hands its builder to the scene manager.
/// </summary>
public sealed class SceneFile : IBundleObject
{
    /// <summary>The engine's scene-file extension.</summary>
    public const string EXTENSION = ".scene";

    public SceneFile(string name, string json, string file)
    {
        Name = name;
        Json = json;
        File = file;
    }

    public string Name { get; }
    public string Json { get; private set; }
    /// <summary>Where it came from, for messages.</summary>
    public string File { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// The builder of the scene, or null (with the faults logged) when its text is not a scene.
    /// The text is read here (possibly on a worker); objects are made when the builder runs.
    /// </summary>
    public Action<Scene>? CreateBuilder()
    {
        var errors = new List<TemplateError>();
        var roots = TemplateReader.Read(Json, File, true, errors, out _);
        foreach (var e in errors)
            EngineLog.Error(e.ToString());
        if (roots == null)
            return null;
        var assets = BundleLoaders.AssetResolver;
        return _ => TemplateBuilder.Build(roots, true, null, File, assets);
    }

    void IBundleObject.MarkUnloaded()
    {
        IsUnloaded = true;
        Json = "";
    }

    public override string ToString() => Name;
}
