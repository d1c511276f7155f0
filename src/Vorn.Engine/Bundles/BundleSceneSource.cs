namespace Vorn.Engine;

/// <summary>
/// Finds scenes in the loaded bundles: the scene manager asks it after its registered scenes, so
/// <c>LoadSceneAsync("Level1")</c> opens the scene "Level1.scene" of any loaded bundle. The most
/// recently loaded bundle that holds the name wins.
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    public static BundleSceneSource Instance { get; } = new();

    private BundleSceneSource() { }

    public Action<Scene>? Find(string sceneName)
    {
        var live = BundleArchive.LiveArchives();
        for (int i = live.Length - 1; i >= 0; i--)
        {
            var a = live[i];
            if (a.IsUnloaded)
                continue;
            foreach (var o in a.Objects)
                if (o.Kind == BundleLoaders.SCENE && (o.Matches(sceneName) || o.Matches(sceneName + SceneFile.EXTENSION)))
                {
                    var scene = a.LoadAsset<SceneFile>(o.File);
                    if (scene != null)
                        return scene.CreateBuilder();
                    return null;
                }
        }
        return null;
    }
}
