using System.Collections;
using Vorn.Engine;

namespace Vorn;

// letting go: the sweep before a scene change and the reload after a hot update
public sealed partial class AssetBundleManager
{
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
