using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>Small UI trees for the widget tests: a screen canvas of 750 x 1334 and boxes on it.</summary>
internal static class UIKit
{
    public static SceneObject Canvas()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A box centred at (<paramref name="x"/>, <paramref name="y"/>) from the canvas centre, with an image.</summary>
    public static SceneObject Box(string name, Node parent, float x = 0, float y = 0, float w = 100, float h = 100, bool image = true)
    {
        var go = new SceneObject(name, parent);
        go.AddComponent<UIRect>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
        if (image)
            go.AddComponent<Image>();
        return go;
    }

    public static Label Text(string name, Node parent, string text)
    {
        var go = Box(name, parent, image: false);
        var label = go.AddComponent<Label>();
        label.Font = Font();
        label.Text = text;
        return label;
    }

    /// <summary>The screen point (pixels, y down) at the centre of a box.</summary>
    public static Vector2 Centre(SceneObject go)
    {
        var r = go.GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public static void Mouse(EngineHarness h, Vector2 at, bool down, int frames = 1)
    {
        h.Platform.MoveMouse(at);
        h.Platform.SetMouseButton(MouseButton.Left, down);
        h.RunFrames(frames);
    }

    public static void Click(EngineHarness h, SceneObject go)
    {
        Mouse(h, Centre(go), true);
        Mouse(h, Centre(go), false);
    }

    private static Font? s_font;

    /// <summary>The game's own font, from the repository's content.</summary>
    public static Font Font()
    {
        if (s_font != null)
            return s_font;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
            dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? ".", "content", "fonts", "DejaVuSans.ttf");
        return s_font = Vorn.Engine.Font.LoadFile(path, out var error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>Frames until the scaled clock has moved on <paramref name="seconds"/>.</summary>
    public static void Wait(EngineHarness h, float seconds) => h.RunFrames((int)MathF.Round(seconds * 60));
}
