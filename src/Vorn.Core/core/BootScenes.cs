using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The first scene and the "init" scene, made in code until scenes are authored as content; the
/// content scenes of the same names replace these (a later registration or source wins), and
/// nothing else depends on this class.
/// </summary>
public static class BootScenes
{
    public const string FIRST_SCENE = "start";
    public const string UI_ROOT = "UIRoot2d";
    public const string UI_CAMERA = "UICamera";
    public const string BACKDROP = "Backdrop";
    public static readonly Color BACKDROP_COLOR = new(0.16f, 0.10f, 0.22f);

    public static void Register(SceneManager scenes)
    {
        scenes.RegisterScene(FIRST_SCENE, BuildFirst);
        scenes.RegisterScene(InitLoader.INIT_SCENE, BuildInit);
    }

    private static void BuildFirst(Scene scene) => new SceneObject(nameof(InitLoader)).AddComponent<InitLoader>();

    private static void BuildInit(Scene scene)
    {
        new SceneObject("GameStart").AddComponent<global::Game.GameStart>();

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
    }
}
