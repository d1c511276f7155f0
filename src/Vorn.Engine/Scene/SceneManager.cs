namespace Vorn.Engine;

/// <summary>
/// Loads scenes by name from its sources, replacing or beside the loaded ones, at once or
/// asynchronously with progress. Objects marked to survive scene loads live in a scene of their
/// own, <see cref="PERSISTENT_SCENE"/>, which is never unloaded.
/// </summary>
public sealed class SceneManager
{
    public const string PERSISTENT_SCENE = "DontDestroyOnLoad";

    private readonly GameEngine m_engine;
    private readonly List<Scene> m_loaded = new();
    private readonly List<ISceneSource> m_sources = new();
    private readonly Dictionary<string, Action<Scene>> m_registered = new();
    private readonly List<SceneLoadOperation> m_pending = new();
    private int m_nextHandle = 1;

    internal SceneManager(GameEngine engine)
    {
        m_engine = engine;
        PersistentScene = new Scene(PERSISTENT_SCENE, 0);
        ActiveScene = NewScene("Untitled", true);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => m_loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Adds a scene made by code; later registrations of the same name replace earlier ones.</summary>
    public void RegisterScene(string name, Action<Scene> build) => m_registered[name] = build;

    /// <summary>Adds a source asked after the registered scenes and the earlier sources.</summary>
    public void AddSource(ISceneSource source) => m_sources.Add(source);
    public void RemoveSource(ISceneSource source) => m_sources.Remove(source);

    public Scene? GetSceneByName(string name) => m_loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!m_loaded.Contains(scene))
            return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Loads a scene now. Null (and an engine error line) when no source knows the name.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var build = FindBuilder(name, out var error);
        if (build == null)
        {
            EngineLog.Error(error!);
            return null;
        }
        return Open(name, mode, build);
    }

    /// <summary>Starts an asynchronous load: the scene is looked up and opened in the next frame (or once activation is allowed).</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        m_pending.Add(op);
        return op;
    }

    /// <summary>
    /// Drops an asynchronous load that has not opened its scene yet: it ends with the error
    /// "cancelled" and its scene never opens. False when it opened already or was never pending.
    /// </summary>
    public bool CancelLoad(SceneLoadOperation op)
    {
        if (!m_pending.Remove(op))
            return false;
        op.Error = $"the load of scene '{op.SceneName}' was cancelled";
        op.Finish();
        return true;
    }

    /// <summary>Destroys every object of the scene; the persistent scene cannot be unloaded.</summary>
    public bool UnloadScene(Scene scene)
    {
        if (scene == PersistentScene || !m_loaded.Contains(scene))
            return false;
        foreach (var root in scene.RootObjects.ToArray())
            m_engine.DestroyNow(root);
        scene.IsLoaded = false;
        m_loaded.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = m_loaded.Count > 0 ? m_loaded[^1] : NewScene("Untitled", true);
        if (SceneUnloaded is { } unloaded)
            foreach (Action<Scene> listener in unloaded.GetInvocationList())
                GameEngine.Guard(() => listener(scene));
        return true;
    }

    internal void MarkPersistent(SceneObject obj)
    {
        var root = obj.Node.Root.SceneObject;
        if (root.Scene == PersistentScene)
            return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Loaded scenes and then the persistent one, for look-ups across everything alive.</summary>
    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in m_loaded)
            foreach (var r in s.RootObjects)
                yield return r;
        foreach (var r in PersistentScene.RootObjects)
            yield return r;
    }

    internal IEnumerable<SceneObject> AllObjects()
    {
        foreach (var s in m_loaded.ToArray())
            foreach (var o in s.AllObjects())
                yield return o;
        foreach (var o in PersistentScene.AllObjects())
            yield return o;
    }

    // an asynchronous load is spread over frames: the scene is looked up in the frame after the
    // request, and opens in the same frame or, while activation is held back, in a later one; the
    // look-up stays on the main thread, so loads finish in a known number of frames
    internal void Update()
    {
        for (int i = 0; i < m_pending.Count; i++)
        {
            var op = m_pending[i];
            if (op.Builder == null && op.Error == null)
            {
                try
                {
                    op.Builder = FindBuilder(op.SceneName, out var error);
                    op.Error = error;
                }
                catch (Exception e)
                {
                    // whatever a source throws fails this load, not the frame
                    op.Error = $"scene '{op.SceneName}' could not be read: {e.Message}";
                }
                op.Progress = 0.9f;
            }
            if (op.Error != null)
            {
                EngineLog.Error(op.Error);
                m_pending.RemoveAt(i--);
                op.Finish();
                continue;
            }
            if (!op.AllowSceneActivation)
                continue;
            m_pending.RemoveAt(i--);
            op.Scene = Open(op.SceneName, op.Mode, op.Builder!);
            op.Finish();
        }
    }

    private Action<Scene>? FindBuilder(string name, out string? error)
    {
        error = null;
        Action<Scene>? build;
        m_registered.TryGetValue(name, out build);
        if (build != null)
            return build;
        foreach (var src in m_sources.ToArray())
        {
            build = src.Find(name);
            if (build != null)
                return build;
        }
        error = $"Scene '{name}' couldn't be loaded: no scene source has it";
        return null;
    }

    private Scene Open(string name, LoadSceneMode mode, Action<Scene> build)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in m_loaded.ToArray())
                UnloadScene(s);
        var previous = ActiveScene;
        var scene = NewScene(name);
        // objects made by the builder join the new scene
        ActiveScene = scene;
        // a faulty builder keeps what it made (and its lifecycle); it must not leave the batch unflushed
        m_engine.BuildBatch(() =>
        {
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                EngineLog.Error($"scene '{name}' failed while being built: {e}");
            }
        }, scene);
        if (mode == LoadSceneMode.Additive && previous.IsLoaded && m_loaded.Contains(previous))
            ActiveScene = previous;
        // listeners run inside the frame: one that throws is logged and the load still stands
        if (SceneLoaded is { } loaded)
            foreach (Action<Scene, LoadSceneMode> listener in loaded.GetInvocationList())
                GameEngine.Guard(() => listener(scene, mode));
        return scene;
    }

    private Scene NewScene(string name, bool placeholder = false)
    {
        // an empty placeholder scene is dropped as soon as a real one opens
        m_loaded.RemoveAll(x => x.IsPlaceholder && x.RootObjects.Count == 0);
        var s = new Scene(name, m_nextHandle++) { IsPlaceholder = placeholder };
        m_loaded.Add(s);
        return s;
    }
}
