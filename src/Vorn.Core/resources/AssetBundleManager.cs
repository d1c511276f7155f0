using System.Collections;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Resources by folder and name. A (folder, name) pair becomes an asset path through the
/// build-information table "buildInfo.json" (one path per language variant); the asset manifest
/// "Manifest.txt" names the bundle holding the path; the bundle and its dependencies are found
/// through the search list (hot-update folders first) and loaded; callers get shared,
/// reference-counted <see cref="Asset"/> handles. Collaborators: <see cref="Assets"/> (handles and
/// their per-frame collection), <see cref="Bundles"/> (bundles, the engine manifest),
/// <see cref="Manifest"/>, <see cref="ReleaseAssetOnDestroy"/>, the path service for files.
/// Aspects: this file (set-up and paths), .Resources (typed loads), .Sprites, .Scenes, .Unload.
/// Everything runs on the main thread; failures are logged and give null.
/// </summary>
public sealed partial class AssetBundleManager : BaseAsssetBundleManager
{
    public const string NULL_SPRITE = "res_uicommon/btn_com_1009";
    public const string BUILD_INFO = "buildInfo.json";
    public const string ASSETS_MANIFEST_BUNDLE = "manifest.zu";
    public const string ASSETS_MANIFEST_TEXT = "Manifest.txt";

    private static Dictionary<string, List<string>> m_s_buildInfos = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string folder, string name), string> m_s_res_path_cache = new(ResKeyComparer.Instance);

    /// <summary>Reads the build-information table and the manifests; false (and an error line) when one is missing.</summary>
    public static bool Initialize()
    {
        m_s_buildInfos = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var file = ResolveFile(BUILD_INFO);
        if (file.Length == 0)
        {
            Log.Error("could not load buildInfo.json");
            return false;
        }
        var table = ReadBuildInfo(file);
        if (table == null)
            return false;
        m_s_buildInfos = table;
        return Assets.Initialize();
    }

    private static Dictionary<string, List<string>>? ReadBuildInfo(string file)
    {
        var bytes = ReadFile(file);
        if (bytes.Length == 0)
        {
            Log.Error("could not load buildInfo.json");
            return null;
        }
        return ParseBuildInfo(bytes, file);
    }

    /// <summary>The asset table of "buildInfo.json" (an object of string arrays), or null, with a logged reason naming <paramref name="file"/>, for anything else.</summary>
    /// <param name="bytes">The file's bytes, as read from the package or an update.</param>
    /// <param name="file">Where they came from, for the message.</param>
    public static Dictionary<string, List<string>>? ParseBuildInfo(byte[] bytes, string file)
    {
        try
        {
            // refuses unreadable strings with their path; read by hand, as the serializer's first
            // use costs the start more than the whole table
            using var doc = JsonText.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
                throw new JsonException("the document is null");
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the document is {root.ValueKind}, not an object");
            var table = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var entry in root.EnumerateObject())
            {
                var value = entry.Value;
                // a null entry would only fail later, at its first look-up
                if (value.ValueKind != JsonValueKind.Array)
                    throw new JsonException($"'{entry.Name}' is {value.ValueKind}, not an array of strings");
                var paths = new List<string>(value.GetArrayLength());
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                        throw new JsonException($"'{entry.Name}' holds {item.ValueKind}, not a string");
                    paths.Add(item.GetString()!);
                }
                table[entry.Name] = paths;
            }
            return table;
        }
        catch (JsonException e)
        {
            Log.Error($"buildInfo.json ({file}) is not an object of string arrays: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset path for a folder and name ("" when the table has no entry); cached for the life of the process.</summary>
    public static string GetResPath(string rawPath, string realName)
    {
        if (m_s_res_path_cache.TryGetValue((rawPath, realName), out var cached))
            return cached;
        var key = string.Format("{0}@{1}", rawPath, realName).ToLowerInvariant();
        if (!m_s_buildInfos.TryGetValue(key, out var paths) || paths.Count == 0)
            return "";
        string result;
        if (paths.Count == 1)
            result = paths[0];
        else
        {
            var lang = CurrentLangFolder();
            string? fallback = null, match = null;
            foreach (var p in paths)
            {
                if (p.Contains(DEFAULT_LANG, StringComparison.Ordinal))
                    fallback = p;
                if (p.Contains(lang, StringComparison.Ordinal))
                {
                    match = p;
                    break;
                }
            }
            result = match ?? fallback ?? "";
        }
        m_s_res_path_cache[(rawPath, realName)] = result;
        return result;
    }

    private const string DEFAULT_LANG = "Default";

    // the resource key is "{folder}@{name}" lower-cased: pairs equal that way share one cache entry
    private sealed class ResKeyComparer : IEqualityComparer<(string folder, string name)>
    {
        public static readonly ResKeyComparer Instance = new();

        public bool Equals((string folder, string name) x, (string folder, string name) y) =>
            string.Equals(x.folder, y.folder, StringComparison.OrdinalIgnoreCase) && string.Equals(x.name, y.name, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((string folder, string name) k) =>
            HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(k.folder ?? ""), StringComparer.OrdinalIgnoreCase.GetHashCode(k.name ?? ""));
    }

    /// <summary>Forgets everything: handles, bundles, maps, caches (tests and a full restart).</summary>
    internal static void ResetState()
    {
        Bundles.ResetState();
        Assets.ResetState();
        s_loadedAssets.Clear();
        s_loadedTexture.Clear();
        m_s_res_path_cache.Clear();
        m_s_buildInfos = new Dictionary<string, List<string>>(StringComparer.Ordinal);
    }

    // how the manager reaches files: the path service's search list and its file reader
    /// <summary>The platform folder name without "/", which is also the platform manifest bundle's name.</summary>
    public static string PlatformName => PathHelper.PlatformName.TrimEnd('/');

    internal static string DefaultResolve(string name) => PathHelper.FullPathForFileName(name).FullPath;

    /// <summary>The full path the search list finds for a relative name; "" when none.</summary>
    internal static string ResolveFile(string name) => TestDoors.ResolveFile?.Invoke(name) ?? DefaultResolve(name);

    /// <summary>The whole file, also inside the installed package; empty when it cannot be read.</summary>
    internal static byte[] ReadFile(string fullPath) => FileHelper.ReadFile(fullPath);

    /// <summary>The current language folder of the path service (for example "Zh-cn/").</summary>
    internal static string CurrentLangFolder() => PathHelper.GetCurLangPath();

    /// <summary>Lets the engine's bundle loaders read files inside the installed package and resolve asset references.</summary>
    internal static void HookFileReader()
    {
        BundleLoaders.AssetResolver ??= BundleAssetResolver.Instance;
        BundleArchive.FileReader = path =>
        {
            if (!FileHelper.IsFileExist(path))
                return null;
            return FileHelper.ReadFile(path);
        };
    }

    // typed loads by folder and name
    /// <summary>
    /// Loads a resource at once. The caller owns one reference of the returned handle (release it
    /// or hand it to <see cref="AutoReleaseOnDestroy"/>); null and an error line when the table has
    /// no entry or the object is missing or of another type.
    /// </summary>
    public static Asset? LoadResource<T>(string rawPath, string realName) where T : class
    {
        var path = GetResPath(rawPath, realName);
        var handle = Assets.Load<T>(path);
        SetNameCallback(handle, rawPath, realName);
        if (handle.asset is not T)
        {
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
            // nobody receives this reference, so give it back: the handle is collected next frame
            handle.Release();
            return null;
        }
        AddAsset(rawPath, realName, handle);
        return handle;
    }

    /// <summary>Loads a resource over frames and calls <paramref name="callback"/>(folder, name) once it is there; no call on failure.</summary>
    public static void LoadResourceAsync<T>(string rawPath, string realName, Action<string, string>? callback) where T : class
    {
        var path = GetResPath(rawPath, realName);
        if (path.Length == 0)
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
        var handle = Assets.LoadAsync<T>(path);
        SetNameCallback(handle, rawPath, realName);
        Assets.RunRoutine(WaitLoaded<T>(handle, rawPath, realName, callback));
    }

    private static System.Collections.IEnumerator WaitLoaded<T>(Asset handle, string rawPath, string realName, Action<string, string>? callback) where T : class
    {
        while (!handle.isDone)
            yield return null;
        if (handle.asset is T)
        {
            AddAsset(rawPath, realName, handle);
            callback?.Invoke(rawPath, realName);
        }
        else
        {
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
            handle.Release();
        }
    }

    /// <summary>Loads a folder → name map one entry after the other, calling back after each; the map ends empty.</summary>
    public static void LoadResourcesQAsync(Dictionary<string, string> needLoadDic, Action<string, string>? progressCallback)
    {
        if (needLoadDic == null || needLoadDic.Count == 0)
            return;
        using var e = needLoadDic.GetEnumerator();
        e.MoveNext();
        var (folder, name) = (e.Current.Key, e.Current.Value);
        LoadResourceAsync<object>(folder, name, (f, n) =>
        {
            progressCallback?.Invoke(f, n);
            needLoadDic.Remove(f);
            if (needLoadDic.Count > 0)
                LoadResourcesQAsync(needLoadDic, progressCallback);
        });
    }

    /// <summary>
    /// Loads every object of the bundle holding the folder and name. With an owner the objects are
    /// also kept for sprite look-ups and the handle is released after the owner is destroyed.
    /// </summary>
    public static object?[]? LoadAllResource<T>(string rawPath, string realName, Component? bindSpriteObj) where T : class
    {
        var path = GetResPath(rawPath, realName);
        if (path.Length == 0)
        {
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
            return null;
        }
        var handle = Assets.LoadAll(path, typeof(T));
        handle.unloadCallback = () =>
        {
            if (handle.references == 0)
            {
                s_loadedAssets.Remove(rawPath);
                s_loadedTexture.Remove(rawPath);
            }
            s_loadedTexture.Remove(rawPath);
        };
        handle.m_callbackFolder = handle.m_callbackName = null;
        AddAsset(rawPath, realName, handle);
        if (bindSpriteObj == null)
            return handle.assetsArray;
        AutoReleaseOnDestroy(bindSpriteObj.SceneObject, handle);
        if (handle.assetsArray != null)
            foreach (var obj in handle.assetsArray)
                if (obj != null)
                    AddTexture(rawPath, BundleArchive.NameOf(obj), obj);
        return handle.assetsArray;
    }

    /// <summary>The handle loses one reference one or two frames after <paramref name="go"/> is destroyed.</summary>
    public static void AutoReleaseOnDestroy(SceneObject go, Asset asset) => ReleaseAssetOnDestroy.Instance.Register(go, asset);

    // the unload callback of a typed load: drop the (folder, name) entry once nothing references the handle
    private static void SetNameCallback(Asset handle, string rawPath, string realName)
    {
        if (handle.unloadCallback != null &&
            string.Equals(handle.m_callbackFolder, rawPath, StringComparison.Ordinal) &&
            string.Equals(handle.m_callbackName, realName, StringComparison.Ordinal))
            return; // already set for this pair: keep it rather than make a new one on every load
        handle.m_callbackFolder = rawPath;
        handle.m_callbackName = realName;
        handle.unloadCallback = NameCallback(handle, rawPath, realName);
    }

    // apart from the check above, so the captured state is only made when a callback is
    private static Action NameCallback(Asset handle, string rawPath, string realName) => () =>
    {
        if (handle.references == 0)
            RemoveAsset(rawPath, realName.ToLowerInvariant());
    };

    // sprites by bundle folder and name, with the fallback sprite
    /// <summary>The sprite <paramref name="spriteName"/> of the bundle folder <paramref name="bundleName"/>, else the <see cref="NULL_SPRITE"/> sprite, else null.</summary>
    public static Sprite? LoadSprite(Component? bindSpriteObj, string bundleName, string spriteName) =>
        LoadSpriteOf<Sprite>(bindSpriteObj, bundleName, spriteName);

    /// <summary>
    /// The object of type <typeparamref name="T"/> named <paramref name="spriteName"/> in the bundle
    /// folder <paramref name="bundleName"/>; when there is none, the one named by
    /// <see cref="NULL_SPRITE"/>, else null. The sprite look-up is this with the sprite type.
    /// </summary>
    public static T? LoadSpriteOf<T>(Component? bindSpriteObj, string bundleName, string spriteName) where T : class
    {
        if (GetSpriteObj(bindSpriteObj, bundleName, spriteName) is T found)
            return found;
        var cut = NULL_SPRITE.Split('/');
        return GetSpriteObj(bindSpriteObj, cut[0], cut[1]) as T;
    }

    /// <summary>
    /// The object named <paramref name="spriteName"/> of the bundle whose folder and name are both
    /// <paramref name="bundleName"/>: from the texture map when a load-all for an owner already
    /// put it there (the owner then holds one more reference), else through such a load-all.
    /// </summary>
    public static object? GetSpriteObj(Component? bindSpriteObj, string bundleName, string spriteName)
    {
        var cached = GetTexture<object>(bundleName, spriteName);
        if (cached != null)
        {
            var handle = GetAsset<Asset>(bundleName, bundleName);
            // without an owner nobody could give a new reference back, so none is taken
            if (handle != null && bindSpriteObj != null)
            {
                handle.unloadCallback = () =>
                {
                    if (handle.references == 0)
                        s_loadedTexture.Remove(bundleName);
                };
                handle.Retain();
                AutoReleaseOnDestroy(bindSpriteObj.SceneObject, handle);
            }
            return cached;
        }
        LoadAllResource<object>(bundleName, bundleName, bindSpriteObj);
        return GetTexture<object>(bundleName, spriteName);
    }

    // scenes: their bundles load through handles; the scene then opens by name from the loaded bundle
    /// <summary>Starts loading a scene's bundle; null (and an error line) when the table has no entry for it.</summary>
    public static Asset? LoadLevelAsync(string rawPath, string realName, bool isAdditive) => LoadLevel(rawPath, realName, true);

    /// <summary>
    /// Loads a scene's bundle over frames (<paramref name="overFrames"/>) or at once on the main
    /// thread; null (and an error line) when the table has no entry for it.
    /// </summary>
    public static Asset? LoadLevel(string rawPath, string realName, bool overFrames)
    {
        var path = GetResPath(rawPath, realName);
        if (path.Length == 0)
        {
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
            return null;
        }
        return overFrames ? Assets.LoadSceneAsync(path) : Assets.LoadScene(path);
    }

    /// <summary>Loads a scene's bundle, then opens the scene <paramref name="realName"/> as the only scene, then calls back.</summary>
    public static void LoadScenesAsync(string bundleName, string realName, bool isAdd, Action? callback) =>
        Assets.RunRoutine(LoadScenesRoutine(bundleName, realName, isAdd, callback));

    private static IEnumerator LoadScenesRoutine(string bundleName, string realName, bool isAdd, Action? callback)
    {
        var handle = LoadLevelAsync(bundleName, realName, isAdd);
        if (handle == null)
        {
            callback?.Invoke();
            yield break;
        }
        while (!handle.isDone)
            yield return null;
        GameEngine.Current?.Scenes.LoadSceneAsync(realName, LoadSceneMode.Single);
        yield return null;
        callback?.Invoke();
    }

    // letting go: the sweep before a scene change and the reload after a hot update
    /// <summary>
    /// Before a scene change: every done scene handle loses one reference; other handles that
    /// still hold references are only reported. The per-frame collection then unloads.
    /// <paramref name="force"/> changes nothing.
    /// </summary>
    public static void StartUnload(Action? isFinish, Action<int, int>? progress, bool force)
    {
        var list = Assets.assets.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i];
            if (a.isDone)
            {
                if (a.assetPath.EndsWith(SceneFile.EXTENSION, StringComparison.Ordinal))
                    a.Release();
                else if (a.references > 0)
                    EngineLog.Info(string.Format("引用计数为{0},请确认是否是不需要清理的资源:{1}", a.references, a.assetPath));
            }
            progress?.Invoke(i + 1, list.Length);
        }
        s_loadedAssets.Clear();
        isFinish?.Invoke();
    }

    /// <summary>After a hot update: drops every handle's reference and reads the manifests again on the next frame, then calls <paramref name="finish"/>.</summary>
    public static void ResetManifestAsset(Action? finish)
    {
        s_loadedTexture.Clear();
        s_loadedAssets.Clear();
        foreach (var a in Assets.assets)
            if (a.isDone)
                a.Release();
        Assets.RunRoutine(Reinitialize(finish));
    }

    private static IEnumerator Reinitialize(Action? finish)
    {
        yield return null;
        Initialize();
        Log.DEV1(string.Format("重新载入AB相关文件: {0}", "True"));
        finish?.Invoke();
    }
}
