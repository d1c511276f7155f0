using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Switches the game between scenes behind a loading bar: it lets go of the bundles the old
/// scenes held, loads the next scene from a bundle (or one built into the program), holds it back
/// while the shown percentage climbs to the real progress in steps of <see cref="ADD_PROG_GAP"/>,
/// and only then lets the engine open it. A second entry adds a scene beside the loaded ones. Each
/// load is a routine that goes on once a frame. One single-scene load runs at a time (a second is
/// refused while one runs); a load that fails turns the game camera back on and calls the failure
/// callback with the scene's name. The shown percentage never passes 100. A headless run reads
/// the scene's bundle on the main thread, so how many frames a load takes does not follow the disk.
/// Main thread only.
/// </summary>
public class LoadingManager : SingletonComponentAutoCreateNoDestroy<LoadingManager>
{
    public const int UNLOAD_PROG = 15;
    public const int LOADING_SCENES_PROG = 60;
    public const int CUSTOM_LOAD_PROG = 25;
    public const int ADD_PROG_GAP = 30;
    public const int FULL_PROG = 100;
    public const string NO_SCENE = "no find scene:{0}";

    /// <summary>The engine's request for the scene of the running single-scene load.</summary>
    public SceneLoadOperation? _op;
    public int _displayProgress;
    public int _destProgress;
    /// <summary>Hears the percentages given to <see cref="SetProgress"/>.</summary>
    public Action<float>? updateProgress;

    private Routine? m_single;
    // the engine's scene requests still held back, and the camera a single load turned off
    private readonly List<SceneLoadOperation> m_pending = new();
    private readonly List<Routine> m_loads = new();
    private Camera? m_cameraOff;
    // the bundle handles of the scenes this manager opened, let go with their scene
    private readonly Dictionary<string, Asset> m_scenes = new(StringComparer.Ordinal);

    public int GetDisplayProgress() => _displayProgress;

    /// <summary>True while a single-scene load runs.</summary>
    public bool IsLoading => m_single is { IsDone: false };

    /// <summary>Loads the bundle scene <paramref name="name"/> of the folder <paramref name="abname"/>, the percentages going on from where they stand.</summary>
    public virtual bool LoadSceneByName(string abname, string name, Action<float>? update, Action<string>? complete, Action<string>? fail) =>
        StartSingle(abname, name, update, complete, false, fail);

    /// <summary>
    /// Loads the bundle scene <paramref name="name"/> of the folder <paramref name="abname"/> (the
    /// built-in scene of that name when <paramref name="isFixed"/>), the percentages from 0. False
    /// when another single-scene load is running: that one goes on, this one never starts.
    /// </summary>
    public virtual bool LoadSceneByName(string abname, string name, Action<float>? update = null, Action<string>? complete = null, bool isFixed = false, Action<string>? fail = null)
    {
        if (IsLoading)
            return Refuse(name);
        _displayProgress = 0;
        _destProgress = 0;
        return StartSingle(abname, name, update, complete, isFixed, fail);
    }

    public virtual void SetProgress(int percent)
    {
        _destProgress = percent;
        updateProgress?.Invoke(percent);
    }

    /// <summary>Adds the bundle scene <paramref name="assetName"/> of the folder <paramref name="bundleName"/> beside the loaded scenes.</summary>
    public virtual void LoadSceneAddtive(string bundleName, string assetName, Action<float>? update = null, Action<string>? complete = null, Action<string>? fail = null) =>
        StartLoad(Additive(bundleName, assetName, update, complete, false, fail));

    /// <summary>Adds the built-in scene <paramref name="name"/> beside the loaded scenes.</summary>
    public virtual void LoadFixedSceneAddtive(string name, Action<float>? update = null, Action<string>? complete = null, Action<string>? fail = null) =>
        StartLoad(Additive("", name, update, complete, true, fail));

    /// <summary>
    /// Takes the scene <paramref name="assetName"/> away: its objects are destroyed at the end of
    /// this frame and the scene goes in the next, with the bundle handle it was opened with.
    /// </summary>
    public virtual void UnloadSceneByName(string assetName)
    {
        var scenes = GameEngine.Current?.Scenes;
        var scene = scenes?.GetSceneByName(assetName);
        if (scene != null)
        {
            foreach (var root in scene.RootObjects.ToArray())
                Destroy(root);
            StartRoutine(UnloadNextFrame(scene));
        }
        if (m_scenes.Remove(assetName, out var handle))
            handle.Release();
    }

    /// <summary>
    /// Stops every load under way without calling anyone back (the script module that asked is
    /// being released): the engine's pending scene requests are dropped, the bundle handles let
    /// go, and the game camera turned on again.
    /// </summary>
    public virtual void CancelLoads()
    {
        foreach (var r in m_loads)
            StopRoutine(r);
        m_loads.Clear();
        foreach (var op in m_pending)
            GameEngine.Current?.Scenes.CancelLoad(op);
        m_pending.Clear();
        foreach (var handle in m_scenes.Values)
            handle.Release();
        m_scenes.Clear();
        if (m_cameraOff is { IsDestroyed: false } camera)
            camera.Enabled = true;
        m_cameraOff = null;
        m_single = null;
        _op = null;
        updateProgress = null;
    }

    private static IEnumerator UnloadNextFrame(Scene scene)
    {
        yield return null;
        if (scene.IsLoaded)
            GameEngine.Current?.Scenes.UnloadScene(scene);
    }

    private bool StartSingle(string abname, string name, Action<float>? update, Action<string>? complete, bool isFixed, Action<string>? fail)
    {
        if (IsLoading)
            return Refuse(name);
        m_single = StartLoad(Single(abname, name, update, complete, isFixed, fail));
        return m_single != null;
    }

    private Routine? StartLoad(IEnumerator body)
    {
        m_loads.RemoveAll(r => r.IsDone);
        var r = StartRoutine(body);
        if (r != null && !r.IsDone)
            m_loads.Add(r);
        return r;
    }

    private static bool Refuse(string name)
    {
        Log.Error($"the scene {name} is not loaded: another scene is loading");
        return false;
    }

    private IEnumerator Single(string abname, string name, Action<float>? update, Action<string>? complete, bool isFixed, Action<string>? fail)
    {
        var camera = CameraGroup.Instance?.gameCamera;
        bool cameraWasOn = camera is { Enabled: true };
        if (cameraWasOn)
        {
            camera!.Enabled = false;
            m_cameraOff = camera;
        }
        yield return null;

        updateProgress = update;
        bool unloaded = false;
        AssetBundleManager.StartUnload(() => unloaded = true, (current, total) => SetProgress(UNLOAD_PROG * (total > 0 ? current / total : 1)), false);
        // the sweep let go of every scene handle, ours among them
        m_scenes.Clear();
        while (!unloaded)
            yield return null;

        SceneLoadOperation? op;
        if (isFixed)
        {
            op = GameEngine.Current?.Scenes.LoadSceneAsync(name, LoadSceneMode.Single);
        }
        else
        {
            var handle = AssetBundleManager.LoadLevel(abname, name, !IsHeadless);
            if (handle == null)
            {
                Failed(name, string.Format(NO_SCENE, name), camera, cameraWasOn, fail);
                yield break;
            }
            m_scenes[name] = handle;
            while (!handle.isDone)
                yield return null;
            SetProgress(UNLOAD_PROG + LOADING_SCENES_PROG);
            op = GameEngine.Current?.Scenes.LoadSceneAsync(name, LoadSceneMode.Single);
        }
        if (op == null)
        {
            Failed(name, "there is no engine to load the scene " + name, camera, cameraWasOn, fail);
            yield break;
        }
        op.AllowSceneActivation = false;
        _op = op;
        m_pending.Add(op);

        while (!op.IsDone && op.Progress < 0.9f)
        {
            _destProgress = (int)(op.Progress * 100);
            if (_displayProgress < _destProgress)
                _displayProgress = Math.Min(_displayProgress + ADD_PROG_GAP, FULL_PROG);
            yield return null;
        }
        // a scene no source has (a built-in name that does not exist, a bundle without it) ends the request at once
        if (op.Error != null)
        {
            Failed(name, op.Error, camera, cameraWasOn, fail);
            yield break;
        }

        _destProgress = FULL_PROG;
        while (_displayProgress < FULL_PROG)
        {
            _displayProgress = Math.Min(_displayProgress + ADD_PROG_GAP, FULL_PROG);
            update?.Invoke(_displayProgress);
            yield return null;
        }

        op.AllowSceneActivation = true;
        while (!op.IsDone)
            yield return null;
        m_pending.Remove(op);
        m_cameraOff = null;
        if (op.Scene == null)
        {
            Failed(name, op.Error ?? $"the scene {name} did not open", camera, cameraWasOn, fail);
            yield break;
        }
        _op = null;
        m_single = null;
        updateProgress = null; // the caller's (often a script module's) callback is not kept past its load
        complete?.Invoke(name);
    }

    private IEnumerator Additive(string bundleName, string assetName, Action<float>? update, Action<string>? complete, bool isFixed, Action<string>? fail)
    {
        if (!isFixed)
        {
            var handle = AssetBundleManager.LoadLevel(bundleName, assetName, !IsHeadless);
            if (handle == null)
            {
                Log.ErrorFormat(NO_SCENE, assetName);
                fail?.Invoke(assetName);
                yield break;
            }
            if (m_scenes.Remove(assetName, out var old))
                old.Release();
            m_scenes[assetName] = handle;
            while (!handle.isDone)
                yield return null;
        }
        var op = GameEngine.Current?.Scenes.LoadSceneAsync(assetName, LoadSceneMode.Additive);
        if (op == null)
        {
            fail?.Invoke(assetName);
            yield break;
        }
        op.AllowSceneActivation = false;
        m_pending.Add(op);
        while (!op.IsDone && op.Progress < 0.9f)
        {
            update?.Invoke((int)(op.Progress * 100));
            yield return null;
        }
        if (op.Error == null)
        {
            op.AllowSceneActivation = true;
            while (!op.IsDone)
                yield return null;
        }
        m_pending.Remove(op);
        if (op.Error != null || op.Scene == null)
        {
            Log.Error(op.Error ?? $"the scene {assetName} did not open");
            if (m_scenes.Remove(assetName, out var h))
                h.Release();
            fail?.Invoke(assetName);
            yield break;
        }
        complete?.Invoke(assetName);
    }

    // the camera comes back, so the screen shows what the caller puts up instead of staying black
    private void Failed(string name, string reason, Camera? camera, bool cameraWasOn, Action<string>? fail)
    {
        Log.Error(reason);
        if (_op != null)
            m_pending.Remove(_op);
        m_cameraOff = null;
        if (cameraWasOn && camera != null && !camera.IsDestroyed)
            camera.Enabled = true;
        if (m_scenes.Remove(name, out var handle))
            handle.Release();
        _op = null;
        m_single = null;
        updateProgress = null;
        fail?.Invoke(name);
    }

    /// <summary>Whether scene bundles are read at once on the main thread; null: in headless runs only.</summary>
    public static bool? s_readBundlesAtOnce;

    private static bool IsHeadless => s_readBundlesAtOnce ?? GameEngine.Current?.Platform.IsHeadless ?? true;
}
