using System.Collections;
using Vorn.Engine;

namespace Vorn;

// scenes: their bundles load through handles; the scene then opens by name from the loaded bundle
public sealed partial class AssetBundleManager
{
    /// <summary>Starts loading a scene's bundle; null (and an error line) when the table has no entry for it.</summary>
    public static Asset? LoadLevelAsync(string rawPath, string realName, bool isAdditive)
    {
        var path = GetResPath(rawPath, realName);
        if (path.Length == 0)
        {
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
            return null;
        }
        return Assets.LoadSceneAsync(path);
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
}
