/*
 * Builds the canvases and images that the UI tests share, and finds the repository root to load
 * the content font from it. The canvas returned by MakeCanvas supplies the parent node for
 * MakeImage. ContentFont relies on RepoRoot and keeps its result in a static field for later
 * callers.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UIKit
{
    public static Canvas MakeCanvas(string name, int order = 0, bool raycaster = true, Node? parent = null, bool scaler = true)
    {
        var o = new SceneObject(name, parent);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        // A nested canvas has to override sorting for its own order to count, and it takes its
        // scale from the root, so it gets no scaler.
        if (parent != null)
            canvas.OverrideSorting = true;
        if (scaler && parent == null)
            o.AddComponent<CanvasScaler>();
        if (raycaster)
            o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An image centred on its anchors (the parent's centre by default).</summary>
    public static Image MakeImage(string name, Node parent, Vector2 size, Vector2 position = default, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        // Both anchors and the pivot are at the middle, so position is the offset between the two
        // centres and size is the full size.
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);
        var img = o.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static string RepoRoot()
    {
        // Climbs from the test binaries' folder until the solution file turns up; the parent of a
        // drive root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
                return dir.FullName;
        throw new InvalidOperationException("Vorn.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Stays null when loading throws, so the next call tries again.
    /// </summary>
    private static Font? s_font;

    /// <summary>The font shipped with the content.</summary>
    public static Font ContentFont()
    {
        if (s_font != null)
            return s_font;
        var path = Path.Combine(RepoRoot(), "content", "fonts", "DejaVuSans.ttf");
        s_font = Font.LoadFile(path, out var error) ?? throw new InvalidOperationException(error);
        return s_font;
    }
}
