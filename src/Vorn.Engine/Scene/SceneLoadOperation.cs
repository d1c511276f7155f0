namespace Vorn.Engine;

/// <summary>
/// An asynchronous scene load, spread over frames: progress is 0 until the scene is found in the
/// frame after the request (0.9 then); with <see cref="AllowSceneActivation"/> true it opens in
/// that frame and progress reaches 1, else it waits in 0.9 until activation is allowed.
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

    internal Action<Scene>? Builder;

    internal void Finish()
    {
        IsDone = true;
        Progress = Error == null ? 1f : Progress;
        var cb = Completed;
        Completed = null;
        // runs inside the frame: a faulty handler is logged, never thrown out of it
        if (cb != null)
            GameEngine.Guard(() => cb(this));
    }
}
