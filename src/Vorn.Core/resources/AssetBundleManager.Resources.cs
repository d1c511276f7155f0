using Vorn.Engine;

namespace Vorn;

// typed loads by folder and name
public sealed partial class AssetBundleManager
{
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
}
