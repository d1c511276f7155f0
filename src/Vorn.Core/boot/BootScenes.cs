using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The first scene, and an "init" scene made in code for a package that has none: the package's
/// "init" (content/bundles/scenes/init.scene) is the same tree and wins when present. Nothing else
/// depends on this class.
/// </summary>
public static class BootScenes
{
    public const string FIRST_SCENE = "start";
    public const string UI_ROOT = "UIRoot2d";
    public const string UI_CAMERA = "UICamera";
    public const string BACKDROP = "Backdrop";
    public const string CODE_INIT_LINE = "the package has no \"init\" scene: using the one made in code";
    public static readonly Color BACKDROP_COLOR = Color.FromBytes(0x29, 0x1A, 0x38);

    public static void Register(SceneManager scenes)
    {
        scenes.RegisterScene(FIRST_SCENE, BuildFirst);
        // asked after the package's scenes, so the authored "init" wins whenever the package has it
        scenes.AddSource(new CodeInit());
    }

    private static void BuildFirst(Scene scene)
    {
        var loader = new SceneObject(nameof(InitLoader));
        loader.AddComponent<BootSceneBundle>();
        loader.AddComponent<InitLoader>();
    }

    private sealed class CodeInit : ISceneSource
    {
        public Action<Scene>? Find(string sceneName)
        {
            if (sceneName != InitLoader.INIT_SCENE)
                return null;
            EngineLog.Warn(CODE_INIT_LINE);
            return BuildInit;
        }
    }

    private static void BuildInit(Scene scene)
    {
        new SceneObject("GameStart").AddComponent<GameStart>();

        var root = new SceneObject(UI_ROOT);
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        // windows get their own canvases from the layers' orders; the root (and its backdrop) stays under all of them
        canvas.SortingOrder = UIRoot2d.BaseOrder(UILayer.LowLayer) - 1;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var camObj = new SceneObject(UI_CAMERA, root.Node);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = GameApp.SCREEN_HEIGHT / 2f;
        cam.ClearColor = false;
        cam.Depth = 10;
        canvas.WorldCamera = cam;
        // the backdrop sits under every layer, so the UI root shows even before a window opens
        var backdrop = new SceneObject(BACKDROP, root.Node);
        backdrop.AddComponent<UIRect>().Stretch();
        var image = backdrop.AddComponent<Image>();
        image.Color = BACKDROP_COLOR;
        image.RaycastTarget = false;
        for (int i = 0; i <= (int)UILayer.HighestLayer; i++)
            new SceneObject(((UILayer)i).ToString(), root.Node).AddComponent<UIRect>().Stretch();
        // the UI root last, so its canvas, camera and layers exist when it registers
        root.AddComponent<UIRoot2d>().uiCam = cam;
        root.AddComponent<ReloadKey>();
        root.AddComponent<DeveloperOverlay>();
    }
}
