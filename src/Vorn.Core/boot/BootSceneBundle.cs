using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Sits in the first scene beside <see cref="InitLoader"/>: when created it opens the installed
/// package and loads the bundle that holds the "init" scene through the bundle manager, so the
/// engine finds that scene when the loader asks for it. The handle is let go once the first
/// scene goes (the "init" scene is built by then). A package without that scene leaves the
/// code-built one to serve.
/// </summary>
public sealed class BootSceneBundle : Component
{
    public const string SCENE_FOLDER = "scenes";

    private Asset? m_scene;

    protected override void CreateStep()
    {
        // the packaged reader indexes the package on first use; the boot's own steps redo both later
        PathHelper.Init(EnumI18nType.kDefault);
        if (!AssetBundleManager.Initialize() || AssetBundleManager.GetResPath(SCENE_FOLDER, InitLoader.INIT_SCENE).Length == 0)
            return;
        m_scene = AssetBundleManager.LoadResource<SceneFile>(SCENE_FOLDER, InitLoader.INIT_SCENE);
    }

    protected override void DestroyStep()
    {
        m_scene?.Release();
        m_scene = null;
    }
}
