namespace Vorn.Engine;

/// <summary>
/// A scene stored in a bundle: its name and its JSON text. The scene reader of the template
/// module turns it into a scene builder (<see cref="Reader"/>); the bundle scene source hands
/// that builder to the scene manager.
/// </summary>
public sealed class SceneFile : IBundleObject
{
    /// <summary>The engine's scene-file extension.</summary>
    public const string EXTENSION = ".scene";

    /// <summary>Turns a scene file into a builder of an empty scene; set by the template module.</summary>
    public static Func<SceneFile, Action<Scene>>? Reader { get; set; }

    public SceneFile(string name, string json)
    {
        Name = name;
        Json = json;
    }

    public string Name { get; }
    public string Json { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>The builder for this scene; without a scene reader the scene opens empty (and says so).</summary>
    public Action<Scene> CreateBuilder()
    {
        var reader = Reader;
        if (reader != null)
            return reader(this);
        return scene => EngineLog.Warn($"scene '{Name}' opened empty: no scene reader is registered");
    }

    void IBundleObject.MarkUnloaded()
    {
        IsUnloaded = true;
        Json = "";
    }

    public override string ToString() => Name;
}
