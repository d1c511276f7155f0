/*
 * Builds a grid of sprites with buttons and some labels once, then measures single engine ticks
 * over it. Setup creates the platform, engine and scene for each combination of Images and Events,
 * and ends with one unmeasured tick. Frame reuses that state, moving the pointer through
 * m_platform before m_engine ticks, and Cleanup disposes the engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>One headless frame of a UI screen: layout, pointer hits, drawing of images and labels.</summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private GameEngine m_engine = null!;
    private HeadlessPlatform m_platform = null!;
    private int m_frame;

    [Params(200)]
    public int Images;

    /// <summary>With the pointer event system off the frame is layout and drawing alone.</summary>
    [Params(true, false)]
    public bool Events;

    [GlobalSetup]
    public void Setup()
    {
        m_platform = new HeadlessPlatform(450, 800);
        m_engine = new GameEngine(m_platform);
        m_engine.GetSystem<EventSystem>()!.Enabled = Events;
        var font = Font.LoadFile(Path.Combine(RepoRoot(), "content", "fonts", "DejaVuSans.ttf"), out var error)
            ?? throw new InvalidOperationException(error);
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var sprite = Sprite.Create(new Texture(32, 32), new RectF(0, 0, 32, 32), new Vector2(0.5f), 100, new Vector4(8, 8, 8, 8));
        for (int i = 0; i < Images; i++)
        {
            var o = new SceneObject("item" + i, root.Node);
            // Ten items to a row, 75 apart across and 60 down: item 23 sits at (225, -120).
            o.AddComponent<UIRect>().Set(new(0, 1), new(0, 1), new(0, 1), new((i % 10) * 75, -(i / 10) * 60), new(70, 55));
            var img = o.AddComponent<Image>();
            img.Sprite = sprite;
            img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            // With 200 images this gives 50 labels, all on Sliced items, since a multiple of 4 is
            // even.
            if (i % 4 == 0)
            {
                var t = new SceneObject("text", o.Node);
                t.AddComponent<UIRect>().Stretch();
                var label = t.AddComponent<Label>();
                label.Font = font;
                label.FontSize = 20;
                label.Text = "Item " + i;
                label.Alignment = TextAnchor.MiddleCenter;
            }
            o.AddComponent<Button>();
        }
        m_engine.Tick();
    }

    [Benchmark]
    public void Frame()
    {
        // the pointer wanders so hovering changes
        m_frame++;
        // The remainders keep the pointer inside the 450 by 800 platform: frame 65 gives (5, 45).
        m_platform.MoveMouse(new Vector2(m_frame * 7 % 450, m_frame * 13 % 800));
        m_engine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    internal static string RepoRoot()
    {
        // Climbs from the binary's folder, so the working directory doesn't matter; Parent is null
        // above the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
                return dir.FullName;
        throw new InvalidOperationException("Vorn.sln not found");
    }
}
