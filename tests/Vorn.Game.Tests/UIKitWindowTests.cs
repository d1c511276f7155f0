using System.Numerics;
using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// The UI kit in the game's own screens, in the real window with the bot at the mouse: locked
/// levels in grey, a long press, a drag and drop, and the screens at a phone's and a desktop's
/// sizes. Screenshots go to the tests' output folder ("screenshots/uikit/").
/// </summary>
[Trait("Category", "Window")]
[Collection(ScriptPackage.COLLECTION)]
public sealed class UIKitWindowTests
{
    public const string SELECT = "LevelSelectWindow(Clone)";
    // level 1 won: Play opens the level select (a first run goes straight into level 1), level 2 is open
    public const string ONE_WON = """
        {"format": 1, "coins": 40, "levels": {"1": {"won": true, "stars": 2, "bestSeconds": 41.5}}}
        """;

    /// <summary>Writes a save into the run's data folder before it boots.</summary>
    public static Action Saved(string json) => () =>
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ModuleRun.SavePath)!);
        File.WriteAllText(ModuleRun.SavePath, json);
    };
    private readonly ScriptPackage m_package;

    public UIKitWindowTests(ScriptPackage package) => m_package = package;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots", "uikit");

    /// <summary>The game in a window of its own size with the bot's mouse; bounded by frame counts.</summary>
    internal sealed class WindowRun : IDisposable
    {
        private readonly int m_minW, m_minIo, m_maxW, m_maxIo;
        public readonly GameEngine Engine;
        public readonly ScriptedWindowInput Input;

        public WindowRun(ScriptPackage package, int width = 450, int height = 800, Action? beforeBoot = null)
        {
            ThreadPool.GetMinThreads(out m_minW, out m_minIo);
            ThreadPool.GetMaxThreads(out m_maxW, out m_maxIo);
            AssetBundleManager.ResetState();
            LevelSession.Reset();
            Input = new ScriptedWindowInput(new RaylibPlatform { OpenAudio = false });
            Engine = new GameEngine(Input, new EngineOptions { Resizable = false, WindowWidth = width, WindowHeight = height });
            if (Engine.Platform.Graphics is IFrameCapture capture)
                capture.CaptureFrames = true;
            PathHelper.SetPlatformFolders(package.NewHome(), package.Package);
            beforeBoot?.Invoke();
            BootScenes.Register(Engine.Scenes);
            Engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
            Until(() => SceneObject.Find(ModuleRun.TITLE) != null, 3000, "the title");
            Frames(30);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Engine.Tick();
        }

        public void Until(Func<bool> condition, int max, string what)
        {
            for (int i = 0; i < max && !condition(); i++)
                Engine.Tick();
            Assert.True(condition(), what + " did not come within " + max + " frames");
        }

        public SceneObject At(string window, string path) =>
            SceneObject.Find(window)?.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException(window + "/" + path + " is not on screen");

        public Vector2 Centre(string window, string path)
        {
            var r = At(window, path).GetComponent<UIRect>()!.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        public RectF Rect(string window, string path) => At(window, path).GetComponent<UIRect>()!.ScreenRect;

        /// <summary>Moves over, presses for <paramref name="hold"/> frames and lets go.</summary>
        public void Press(Vector2 at, int hold = 1)
        {
            Input.MoveMouse(at);
            Frames(2);
            Input.SetButton(true);
            Frames(hold);
            Input.SetButton(false);
            Frames(2);
        }

        public void Click(string window, string path) => Press(Centre(window, path));

        /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, one frame each, still pressed.</summary>
        public void DragTo(Vector2 from, Vector2 to, int steps = 20)
        {
            Input.MoveMouse(from);
            Frames(2);
            Input.SetButton(true);
            Frames(1);
            for (int i = 1; i <= steps; i++)
            {
                Input.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
                Frames(1);
            }
        }

        public ImageResult Shot(string name)
        {
            var g = Engine.Platform.Graphics;
            var pixels = g.ReadPixels();
            Assert.True(pixels != null && pixels.Length == g.Width * g.Height * 4, "the frame could not be read back");
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, name);
            using (var file = File.Create(path))
                new StbImageWriteSharp.ImageWriter().WritePng(pixels!, g.Width, g.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }

        public void Dispose()
        {
            Engine.SendQuit();
            HotfixManager.Instance.Reload();
            HotfixManager.DropInstance();
            Engine.Dispose();
            AssetBundleManager.ResetState();
            LevelSession.Reset();
            ThreadPool.SetMaxThreads(m_maxW, m_maxIo);
            ThreadPool.SetMinThreads(m_minW, m_minIo);
        }
    }

    /// <summary>The mean saturation (chroma over value) of the pixels in a screen rectangle, its edge left out.</summary>
    public static float Saturation(ImageResult image, RectF area)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)area.Y + 4; y < (int)area.YMax - 4; y++)
            for (int x = (int)area.X + 4; x < (int)area.XMax - 4; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                    continue;
                int i = (y * image.Width + x) * 4;
                int max = Math.Max(image.Data[i], Math.Max(image.Data[i + 1], image.Data[i + 2]));
                int min = Math.Min(image.Data[i], Math.Min(image.Data[i + 1], image.Data[i + 2]));
                sum += max == 0 ? 0 : (max - min) / (double)max;
                n++;
            }
        return n == 0 ? 0 : (float)(sum / n);
    }

    [WindowFact]
    public void Locked_levels_are_grey_a_long_press_shows_details_and_the_boost_is_dragged_into_its_slot()
    {
        using var run = new WindowRun(m_package, beforeBoot: Saved(ONE_WON));
        run.Click(ModuleRun.TITLE, "Play");
        run.Until(() => SceneObject.Find(SELECT) != null, 120, "the level select");
        run.Frames(20);
        var shot = run.Shot("level-select-grey.png");
        // level 1 is won (its own colour), level 3 on are locked: grey, saturation near 0
        float open = Saturation(shot, run.Rect(SELECT, "Levels/Level01"));
        float locked = Saturation(shot, run.Rect(SELECT, "Levels/Level05"));
        Assert.True(open > 0.2f, $"the open card's saturation is {open}");
        Assert.True(locked < 0.03f, $"the locked card's saturation is {locked}");

        // a long press on level 1 shows its details and does not start it
        var card = run.Centre(SELECT, "Levels/Level01");
        run.Input.MoveMouse(card);
        run.Frames(2);
        run.Input.SetButton(true);
        run.Frames(45); // 0.75 s
        Assert.True(run.At(SELECT, "Details").ActiveSelf, "no details after a long press");
        Assert.StartsWith("1. ", run.At(SELECT, "Details/Title").GetComponent<Label>()!.Text);
        run.Shot("level-select-long-press.png");
        run.Input.SetButton(false);
        run.Frames(10);
        Assert.False(run.At(SELECT, "Details").ActiveSelf, "the details stay after the release");
        Assert.False(LevelSession.IsActive, "the long press also started the level");
        Assert.NotNull(SceneObject.Find(SELECT));

        // the boost dragged into its slot: a copy follows the pointer, the drop arms the boost
        run.DragTo(run.Centre(SELECT, "Boost"), run.Centre(SELECT, "BoostSlot"));
        var copy = SceneObject.FindObjectsOfType<UIRect>().FirstOrDefault(r => r.SceneObject.Name == "BoostCopy(Clone)");
        Assert.NotNull(copy);
        var mid = run.Shot("level-select-drag.png");
        Assert.True(Vector2.Distance(copy!.ScreenRect.Center, run.Centre(SELECT, "BoostSlot")) < 3f);
        run.Input.SetButton(false);
        run.Frames(3);
        Assert.Equal("Big flames!", run.At(SELECT, "BoostSlot/Text").GetComponent<Label>()!.Text);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<UIRect>(), r => r.SceneObject.Name == "BoostCopy(Clone)" && !r.SceneObject.IsDestroyed);
        Assert.False(run.At(SELECT, "Boost").ActiveSelf);

        // the armed boost gives level 1 big flames from its start
        run.Click(SELECT, "Levels/Level01");
        run.Until(() => LevelMgr.Instance?.Player?.Emission?.IsBigFire == true, 300, "big flames in level 1");
    }

    [WindowFact]
    public void The_level_select_at_a_phones_and_a_desktops_sizes()
    {
        foreach (var (w, h) in new[] { (1080, 2340), (750, 1334), (1280, 1024) })
        {
            using var run = new WindowRun(m_package, w, h, Saved(ONE_WON));
            var g = run.Engine.Platform.Graphics;
            Assert.Equal((w, h), (g.Width, g.Height));
            run.Click(ModuleRun.TITLE, "Play");
            run.Until(() => SceneObject.Find(SELECT) != null, 120, "the level select");
            run.Frames(20);
            var shot = run.Shot($"level-select-{w}x{h}.png");
            // every card and the Back button inside the window
            foreach (var path in new[] { "Levels/Level01", "Levels/Level12", "Back", "Boost", "BoostSlot", "Progress" })
            {
                var r = run.Rect(SELECT, path);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{path} at {r} is outside the {w}x{h} window");
            }
            Assert.True(Saturation(shot, run.Rect(SELECT, "Levels/Level05")) < 0.03f, $"{w}x{h}: the locked card is not grey");
        }
    }
}
