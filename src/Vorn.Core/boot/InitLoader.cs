using Vorn.Engine;

namespace Vorn;

/// <summary>Sits in the very first scene; on its first frame it replaces that scene with "init", asynchronously.</summary>
public class InitLoader : Component
{
    public const string INIT_SCENE = "init";

    protected override void FirstFrameStep() => SceneObject.Engine.Scenes.LoadSceneAsync(INIT_SCENE, LoadSceneMode.Single);
}
