using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The registry of live <see cref="Asset"/> handles (one per asset path) and their per-frame
/// collection: it runs as the component of the scene object "Assets", which survives scene
/// changes. Each frame a done handle without references (and not on the ignore list) is
/// unloaded, then the bundles nothing uses any more (<see cref="Bundles.Update"/>).
/// </summary>
public sealed class Assets : Component
{
    public const string OBJECT_NAME = "Assets";

    public static readonly List<Asset> assets = new();
    public static readonly List<string> s_ignoreList = new();

    private static readonly Manifest s_manifest = new();
    private static Assets? s_instance;

    public static Manifest manifest => s_manifest;
    public static string[] allAssetNames => s_manifest.allAssets.ToArray();
    public static string[] allBundleNames => s_manifest.allBundles.ToArray();

    public static string GetBundleName(string assetPath) => s_manifest.GetBundleName(assetPath);
    public static string GetAssetName(string assetPath) => Manifest.GetAssetName(assetPath);

    /// <summary>The live component, made (with its object) when missing.</summary>
    internal static Assets EnsureInstance()
    {
        if (s_instance == null || s_instance.IsDestroyed)
        {
            var found = SceneObject.Find(OBJECT_NAME)?.GetComponent<Assets>();
            if (found != null && !found.IsDestroyed)
                s_instance = found;
            else
            {
                var o = new SceneObject(OBJECT_NAME);
                SceneObject.DontDestroyOnLoad(o);
                s_instance = o.AddComponent<Assets>();
            }
        }
        return s_instance;
    }

    /// <summary>Reads the engine manifest and the asset manifest afresh (the bundle manager's initialisation, steps after the table).</summary>
    public static bool Initialize()
    {
        EnsureInstance();
        AssetBundleManager.HookFileReader();
        Bundles.ClearCahe();
        DropLoadedHandles();

        var platform = AssetBundleManager.PlatformName;
        var path = AssetBundleManager.ResolveFile(platform);
        if (path.Length == 0)
            EngineLog.Info(string.Format("Could not load {0}", platform));
        Log.Warn("#########InitBundle: " + path);
        if (!Bundles.Initialize(path))
        {
            Log.Error("bundle manifest not exist.");
            return false;
        }

        var bundle = Bundles.Load(AssetBundleManager.ASSETS_MANIFEST_BUNDLE);
        if (bundle == null || bundle.error != null)
        {
            if (bundle != null)
            {
                Log.Error(bundle.error!);
                Bundles.Unload(bundle);
            }
            Log.Error("assets manifest not exist.");
            return false;
        }
        s_manifest.Reset();
        if (bundle.LoadAsset(AssetBundleManager.ASSETS_MANIFEST_TEXT, typeof(TextAsset)) is TextAsset text)
            s_manifest.Load(text.Text);
        Bundles.Unload(bundle);
        return true;
    }

    public static Asset Load(string path, Type type) => LoadInternal(path, type, kind: 0);
    public static Asset Load<T>(string path) => LoadInternal(path, typeof(T), kind: 0);
    public static Asset LoadAsync(string path, Type type) => LoadInternal(path, type, kind: 1);
    public static Asset LoadAsync<T>(string path) => LoadInternal(path, typeof(T), kind: 1);
    public static Asset LoadAll(string path, Type type) => LoadInternal(path, type, kind: 2);
    /// <summary>A scene's handle whose bundle is read at once, on the main thread.</summary>
    public static Asset LoadScene(string path) => LoadInternal(path, typeof(object), kind: 4);
    public static Asset LoadSceneAsync(string path) => LoadInternal(path, typeof(object), kind: 3);

    /// <summary>One reference less (floor 0); the handle is collected once done and unreferenced.</summary>
    public static void Unload(Asset asset) => asset.Release();

    private static Asset LoadInternal(string path, Type type, int kind)
    {
        path ??= "";
        Asset? handle = null;
        var list = assets;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].assetPath, path, StringComparison.Ordinal))
            {
                handle = list[i];
                break;
            }
        if (handle == null)
        {
            handle = kind switch
            {
                0 => new BundleAsset(),
                1 => new BundleAssetAsync(),
                2 => new BundleAllAsset(),
                4 => new SceneAsset(),
                _ => new SceneAssetAsync(),
            };
            handle.assetPath = path;
            handle.assetType = type;
            list.Add(handle);
            if (kind == 2)
                handle.LoadAll();
            else
                handle.Load();
        }
        handle.Retain();
        return handle;
    }

    // The bundles were all just unloaded, and with them every object a done handle holds: such a
    // handle must not be handed out again (a reload would get an emptied asset), so each one goes
    // now, its manager entry with it. Holders keep their reference to a handle that answers null.
    private static void DropLoadedHandles()
    {
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (!a.isDone)
                continue;
            a.Unload();
            assets.RemoveAt(i--);
        }
    }

    // ---- ignore list ----

    /// <summary>Keeps a path (and every bundle the engine manifest lists as its dependency) from being collected.</summary>
    public static void Add2IgnoreList(string path)
    {
        if (Bundles.manifest == null)
            return;
        foreach (var dep in Bundles.manifest.GetAllDependencies(path))
            Add2IgnoreList(dep);
        if (!s_ignoreList.Contains(path))
            s_ignoreList.Add(path);
    }

    public static void RemoveFromIgnoreList(string path) => s_ignoreList.Remove(path);
    public static void RemoveAllIgnore() => s_ignoreList.Clear();
    public static bool IsIgnoreRes(string path) => s_ignoreList.Contains(path);

    /// <summary>Waits one frame, then lets go of memory nothing references any more.</summary>
    public static IEnumerator GC()
    {
        yield return null;
        System.GC.Collect();
    }

    protected override void FrameStep()
    {
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (a.Update() || a.references > 0 || IsIgnoreRes(a.assetPath))
                continue;
            EngineLog.Info(string.Format("卸载包 {0}", a.assetPath));
            a.Unload();
            assets.RemoveAt(i--);
        }
        Bundles.Update();
    }

    /// <summary>Runs a routine of the bundle manager on the collector, which lives as long as the manager does.</summary>
    internal static void RunRoutine(IEnumerator routine) => EnsureInstance().StartRoutine(routine);

    protected override void DestroyStep()
    {
        if (s_instance == this)
            s_instance = null;
    }

    internal static void ResetState()
    {
        assets.Clear();
        s_ignoreList.Clear();
        s_manifest.Reset();
        s_instance = null;
    }
}
