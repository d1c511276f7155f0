using System.Numerics;
using Vorn.Engine;

namespace Vorn.Game;

/// <summary>
/// What the window shows after a failed start: the reason in readable text on a plain background,
/// over everything the boot may have drawn, until the window is closed. It needs nothing from the
/// package (which may be what is missing): its font is built into the program.
/// </summary>
internal static class StartFailureScreen
{
    public const string SCENE = "start-failed";
    public const string TITLE = "Vorn could not start";
    public static readonly Color BACKGROUND = Color.FromBytes(0x1C, 0x12, 0x26);

    private const string FONT_RESOURCE = "Vorn.Game.message-font.ttf";
    private static Font? s_font;

    /// <summary>Replaces the scenes with the failure screen.</summary>
    public static void Show(GameEngine engine, string reason)
    {
        engine.Scenes.RegisterScene(SCENE, _ => Build(reason));
        engine.Scenes.LoadScene(SCENE);
    }

    private static void Build(string reason)
    {
        var root = new SceneObject("StartFailure");
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        // above every window the boot or the script module may have opened
        canvas.SortingOrder = short.MaxValue;
        root.AddComponent<CanvasScaler>();
        var cam = new SceneObject("StartFailureCamera", root.Node).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = BACKGROUND;
        cam.Depth = -100;
        canvas.WorldCamera = cam;

        var backdrop = new SceneObject("Background", root.Node);
        backdrop.AddComponent<UIRect>().Stretch();
        var image = backdrop.AddComponent<Image>();
        image.Color = BACKGROUND;
        image.RaycastTarget = false;

        var font = MessageFont();
        AddText(root, "Title", TITLE, font, 52, new Vector2(0.08f, 0.62f), new Vector2(0.92f, 0.78f), Color.FromBytes(0xFF, 0xD3, 0x6B));
        AddText(root, "Reason", reason, font, 30, new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.6f), Color.White);
        AddText(root, "Hint", "Close the window to quit. The log has the details.", font, 24,
            new Vector2(0.08f, 0.06f), new Vector2(0.92f, 0.16f), Color.FromBytes(0xB0, 0xA8, 0xC0));
    }

    private static void AddText(SceneObject root, string name, string text, Font? font, float size, Vector2 min, Vector2 max, Color color)
    {
        var obj = new SceneObject(name, root.Node);
        obj.AddComponent<UIRect>().Set(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.UpperCenter;
        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        label.RaycastTarget = false;
    }

    private static Font? MessageFont()
    {
        if (s_font != null)
            return s_font;
        using var stream = typeof(StartFailureScreen).Assembly.GetManifestResourceStream(FONT_RESOURCE);
        if (stream == null)
            return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        s_font = Font.Load(bytes, "message font", out var error);
        if (s_font == null)
            EngineLog.Error("the message font could not be read: " + error);
        return s_font;
    }
}
