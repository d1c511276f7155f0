namespace Vorn.Engine;

/// <summary>
/// An asynchronous scene load. Progress runs from 0 to 0.9 while the scene is read; with
/// <see cref="AllowSceneActivation"/> true the scene then opens and progress reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Set when the scene could not be loaded; the operation is then done.</summary>
    public string? Error { get; internal set; }
    public Scene? Scene { get; internal set; }
    /// <summary>Called on the main thread once the operation is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Func<Action<Scene>?>? Reader;
    internal Task<Action<Scene>?>? ReadTask;

    internal void Finish()
    {
        IsDone = true;
        Progress = Error == null ? 1f : Progress;
        var cb = Completed;
        Completed = null;
        cb?.Invoke(this);
    }
}
