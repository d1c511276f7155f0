/*
 * Plays the game in a window through a scripted mouse and judges it by scene objects, session
 * state, the save file and pixels read back from the frame. Each test returns early when ChildHost
 * reports that it ran elsewhere; otherwise it makes a WindowRun, which boots to the title on a
 * save written beforehand, clicks through the windows by name and path, and disposes the run at
 * the end. Time is counted in engine ticks, so input takes effect only as frames are run. Bundles,
 * level session, hotfix manager and thread pool limits are shared by the whole process, so two
 * runs must not overlap and a run must be disposed before the next is made.
 */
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
        // Runs only when WindowRun invokes it, after the platform folders are set, so SavePath is
        // read then and not when Saved is called. The folder is made first because WriteAllText
        // does not create missing directories.
        Directory.CreateDirectory(Path.GetDirectoryName(ModuleRun.SavePath)!);
        File.WriteAllText(ModuleRun.SavePath, json);
    };
    /// <summary>
    /// Supplies the package to boot from and, through NewHome, the home folder for a run.
    /// </summary>
    private readonly ScriptPackage m_package;

    public UIKitWindowTests(ScriptPackage package) => m_package = package;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots", "uikit");

    /// <summary>The game in a window of its own size with the bot's mouse; bounded by frame counts.</summary>
    internal sealed class WindowRun : IDisposable
    {
        /// <summary>
        /// The thread pool limits as they were before the engine started, kept so that Dispose can
        /// put them back.
        /// </summary>
        private readonly int m_minW, m_minIo, m_maxW, m_maxIo;
        public readonly GameEngine Engine;
        public readonly ScriptedWindowInput Input;

        /// <summary>
        /// The order matters: shared state is cleared before the engine is made, the folders are
        /// set before beforeBoot writes a save into them, and the save is there before the first
        /// scene loads. It returns once the title exists and 30 more frames have run, so a test can
        /// click straight away.
        /// </summary>
        public WindowRun(ScriptPackage package, int width = 450, int height = 800, Action? beforeBoot = null)
        {
            ThreadPool.GetMinThreads(out m_minW, out m_minIo);
            ThreadPool.GetMaxThreads(out m_maxW, out m_maxIo);
            AssetBundleManager.ResetState();
            LevelSession.Reset();
            Input = new ScriptedWindowInput(new RaylibPlatform { OpenAudio = false });
            Engine = new GameEngine(Input, new EngineOptions { Resizable = false, WindowWidth = width, WindowHeight = height });
            // Switched on before the first tick, so that Shot has a captured frame to read.
            if (Engine.Platform.Graphics is IFrameCapture capture)
                capture.CaptureFrames = true;
            PathHelper.SetPlatformFolders(package.NewHome(), package.Package);
            beforeBoot?.Invoke();
            BootScenes.Register(Engine.Scenes);
            Engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
            Until(() => SceneObject.Find(ModuleRun.TITLE) != null, 3000, "the title");
            Frames(30);
        }

        /// <summary>
        /// One tick is one frame, and nothing moves on between calls: a test that changes the input
        /// must run frames before it looks at the result.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Engine.Tick();
        }

        /// <summary>
        /// The condition is tested before each tick, so one that already holds costs no frame, and
        /// once more after the loop, so one that comes true on the last tick still passes. With max
        /// 3 there are at most 3 ticks. It is evaluated again in the assertion, so it must have no
        /// side effects.
        /// </summary>
        public void Until(Func<bool> condition, int max, string what)
        {
            for (int i = 0; i < max && !condition(); i++)
                Engine.Tick();
            Assert.True(condition(), what + " did not come within " + max + " frames");
        }

        /// <summary>
        /// A missing window and a missing path inside it end in the same exception, so callers need
        /// no null checks. Wait for a window with Until before asking for its parts.
        /// </summary>
        public SceneObject At(string window, string path) =>
            SceneObject.Find(window)?.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException(window + "/" + path + " is not on screen");

        /// <summary>
        /// The middle of the object's screen rectangle as it is now: X 100 and width 50 give 125.
        /// The object must carry a UIRect. Ask again after a layout change or an animation, since
        /// the result does not follow the object.
        /// </summary>
        public Vector2 Centre(string window, string path)
        {
            var r = At(window, path).GetComponent<UIRect>()!.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        public RectF Rect(string window, string path) => At(window, path).GetComponent<UIRect>()!.ScreenRect;

        /// <summary>Moves over, presses for <paramref name="hold"/> frames and lets go.</summary>
        public void Press(Vector2 at, int hold = 1)
        {
            // The pointer rests on the target for two frames before the button goes down, and two
            // frames follow the release so that its effects can show before the caller goes on.
            Input.MoveMouse(at);
            Frames(2);
            Input.SetButton(true);
            Frames(hold);
            Input.SetButton(false);
            Frames(2);
        }

        public void Click(string window, string path)
        {
            // Looked up before the press, because the click may close the window and a later
            // lookup would throw. The wait afterwards keeps two Clicks in a row from being taken
            // for a double click; tests that want a double click press by hand.
            var target = At(window, path);
            Press(Centre(window, path));
            ModuleRun.AfterDoubleClickWindow(target, Engine.Tick);
        }

        /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, one frame each, still pressed.</summary>
        public void DragTo(Vector2 from, Vector2 to, int steps = 20)
        {
            // The button is still down on return, so the caller can look at the drag in progress
            // and must then release it to drop.
            Input.MoveMouse(from);
            Frames(2);
            Input.SetButton(true);
            Frames(1);
            // Counts from 1 to steps so that the last move lands exactly on the end point; with 20
            // steps the first goes 0.05 of the way. The cast to float matters: integer division
            // would give 0 until the last step.
            for (int i = 1; i <= steps; i++)
            {
                Input.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
                Frames(1);
            }
        }

        /// <summary>
        /// Saves the current frame as a PNG and returns the picture decoded from that file, so the
        /// pixel checks judge the same image a person can open. The length check expects four bytes
        /// per pixel.
        /// </summary>
        public ImageResult Shot(string name)
        {
            var g = Engine.Platform.Graphics;
            var pixels = g.ReadPixels();
            Assert.True(pixels != null && pixels.Length == g.Width * g.Height * 4, "the frame could not be read back");
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, name);
            // The file must be closed before it is read below, as File.Create opens it without
            // sharing.
            using (var file = File.Create(path))
                new StbImageWriteSharp.ImageWriter().WritePng(pixels!, g.Width, g.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }

        /// <summary>
        /// The hotfix manager is reloaded and dropped while the engine still exists; bundles and
        /// session are reset only after the engine is gone, which leaves clean shared state for the
        /// next run.
        /// </summary>
        public void Dispose()
        {
            Engine.SendQuit();
            HotfixManager.Instance.Reload();
            HotfixManager.DropInstance();
            Engine.Dispose();
            AssetBundleManager.ResetState();
            LevelSession.Reset();
            // The maximum goes back first, because SetMinThreads refuses a minimum above the
            // current maximum.
            ThreadPool.SetMaxThreads(m_maxW, m_maxIo);
            ThreadPool.SetMinThreads(m_minW, m_minIo);
        }
    }

    /// <summary>The mean saturation (chroma over value) of the pixels in a screen rectangle, its edge left out.</summary>
    public static float Saturation(ImageResult image, RectF area)
    {
        double sum = 0;
        int n = 0;
        // Four pixels are left out on each side: Y 10 and YMax 50 read rows 14 to 45.
        for (int y = (int)area.Y + 4; y < (int)area.YMax - 4; y++)
            for (int x = (int)area.X + 4; x < (int)area.XMax - 4; x++)
            {
                // Parts of the rectangle outside the picture are skipped and do not count towards
                // the mean.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                    continue;
                // Four bytes per pixel, row by row: in a picture 450 wide, x 2 and y 1 start at
                // byte 1808.
                int i = (y * image.Width + x) * 4;
                int max = Math.Max(image.Data[i], Math.Max(image.Data[i + 1], image.Data[i + 2]));
                int min = Math.Min(image.Data[i], Math.Min(image.Data[i + 1], image.Data[i + 2]));
                // Equal channels give 0, while (232, 116, 58) gives 174 / 232 = 0.75. Black counts
                // as 0, which also avoids dividing by zero.
                sum += max == 0 ? 0 : (max - min) / (double)max;
                n++;
            }
        // An area without a single readable pixel gives 0, the same value as pure grey.
        return n == 0 ? 0 : (float)(sum / n);
    }

    [WindowFact]
    public void Locked_levels_are_grey_a_long_press_shows_details_and_the_boost_is_dragged_into_its_slot()
    {
        if (ChildHost.RanElsewhere(GetType()))
            return;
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
        // Checked with the button still down: the details belong to the hold and must go again
        // after the release.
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
        // Found only because DragTo has not released the button yet.
        var copy = SceneObject.FindObjectsOfType<UIRect>().FirstOrDefault(r => r.SceneObject.Name == "BoostCopy(Clone)");
        Assert.NotNull(copy);
        var mid = run.Shot("level-select-drag.png");
        Assert.True(Vector2.Distance(copy!.ScreenRect.Center, run.Centre(SELECT, "BoostSlot")) < 3f);
        // The release is the drop.
        run.Input.SetButton(false);
        run.Frames(3);
        Assert.Equal("Big flames!", run.At(SELECT, "BoostSlot/Text").GetComponent<Label>()!.Text);
        // Objects already marked as destroyed are passed over, so only a live copy fails the test.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<UIRect>(), r => r.SceneObject.Name == "BoostCopy(Clone)" && !r.SceneObject.IsDestroyed);
        Assert.False(run.At(SELECT, "Boost").ActiveSelf);

        // the armed boost gives level 1 big flames from its start
        run.Click(SELECT, "Levels/Level01");
        // While the level is loading any link of this chain may be null; comparing with true makes
        // that count as not yet.
        run.Until(() => LevelMgr.Instance?.Player?.Emission?.IsBigFire == true, 300, "big flames in level 1");
    }

    [WindowFact]
    public void The_bot_wins_level_1_and_the_coins_fly_into_the_wallet()
    {
        if (ChildHost.RanElsewhere(GetType()))
            return;
        const string RESULT = "ResultWindow(Clone)";
        using var run = new WindowRun(m_package, beforeBoot: Saved(ONE_WON));
        run.Click(ModuleRun.TITLE, "Play");
        run.Until(() => SceneObject.Find(SELECT) != null, 120, "the level select");
        run.Frames(10);
        run.Click(SELECT, "Levels/Level01");
        run.Until(() => LevelSession.IsActive, 300, "level 1");
        // The bot gets the run's own mouse methods, so it plays through the same input as the
        // clicks.
        var bot = new LevelBot(run.Input.MoveMouse, run.Input.SetButton);
        // At most 5400 frames, 90 seconds at 60 a second. A loss ends the loop too, and the
        // assertion below then reports it.
        for (int i = 0; i < 60 * 90 && LevelSession.Outcome == EnumLevelOutcome.kNone; i++)
        {
            bot.Step();
            run.Engine.Tick();
        }
        Assert.Equal(EnumLevelOutcome.kWon, LevelSession.Outcome);
        // The bot may have stopped with the button down, which would carry over into the result
        // window.
        run.Input.SetButton(false);
        run.Until(() => SceneObject.Find(RESULT) != null, 120, "the result");
        var fly = run.At(RESULT, "Fly").GetComponent<UICurrencyCollect>()!;
        var wallet = run.At(RESULT, ResultWalletText).GetComponent<Label>()!;
        string before = wallet.Text;
        // mid-flight: icons on their way between the coins line and the wallet
        run.Until(() => Icons(fly).Any(i => i.Node.Position.Y > run.At(RESULT, "Panel/Coins").Node.Position.Y + 60), 120, "coins in the air");
        var shot = run.Shot("result-coins-flying.png");
        Assert.True(Icons(fly).Count > 0);
        Assert.True(Has(shot, Color.FromBytes(0xFF, 0xC8, 0x3D), run.Rect(RESULT, "Wallet").Min.Y + 80, shot.Height / 2), "no coin in flight between the panel and the wallet");
        Assert.Equal(before, wallet.Text); // the wallet changes once, when the burst lands
        run.Until(() => fly.ActiveBursts == 0, 180, "the burst landed");
        run.Frames(2);
        Assert.Empty(Icons(fly));
        // The save file is the reference for the label, so this also proves that the win was
        // written to disk. The run started with the 40 coins of ONE_WON.
        int coins = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ModuleRun.SavePath)).RootElement.GetProperty("coins").GetInt32();
        Assert.True(coins > 40, $"the win brought no coins ({coins})");
        Assert.Equal($"Coins: {coins}", wallet.Text);
        Assert.NotEqual(before, wallet.Text);
        run.Shot("result-landed.png");
    }

    private const string ResultWalletText = "Wallet/Text";

    /// <summary>
    /// The holder may not exist, which gives an empty list; icons that are destroyed or inactive
    /// are not counted as flying.
    /// </summary>
    private static List<SceneObject> Icons(UICurrencyCollect fly) =>
        fly.Node.FindChildByName(UICurrencyCollect.HOLDER_NAME) is { } holder
            ? holder.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed && o.ActiveSelf).ToList() : [];

    /// <summary>
    /// True at the first pixel close to the colour in the rows from y0 up to but not including y1,
    /// cut to the picture. Each channel is compared by itself and alpha is ignored: with the
    /// default tolerance, a green of 200 accepts 170 to 230.
    /// </summary>
    private static bool Has(ImageResult image, Color c, float y0, float y1, int tolerance = 30)
    {
        for (int y = Math.Max(0, (int)y0); y < Math.Min(image.Height, (int)y1); y++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (Math.Abs(image.Data[i] - c.R8) <= tolerance && Math.Abs(image.Data[i + 1] - c.G8) <= tolerance && Math.Abs(image.Data[i + 2] - c.B8) <= tolerance)
                    return true;
            }
        return false;
    }

    [WindowFact]
    public void A_double_click_on_Play_starts_the_last_level_and_a_double_click_on_the_confirmation_quits_once()
    {
        if (ChildHost.RanElsewhere(GetType()))
            return;
        const string HUD = "HudWindow(Clone)";
        const string PAUSE = "PauseWindow(Clone)";
        using var run = new WindowRun(m_package, beforeBoot: Saved(ONE_WON));
        var play = run.Centre(ModuleRun.TITLE, "Play");
        run.Input.MoveMouse(play);
        run.Frames(2);
        // Pressed by hand, four frames from one press to the next, because Click waits after each
        // press.
        for (int i = 0; i < 2; i++)
        {
            run.Input.SetButton(true);
            run.Frames(2);
            run.Input.SetButton(false);
            run.Frames(2);
        }
        // no level select on the way: straight into the newest open level
        run.Until(() => LevelSession.IsActive, 300, "a level after the double click");
        // Level 1 is won in the save, so level 2 is the newest open one.
        Assert.NotNull(run.Engine.Scenes.GetSceneByName("Level02"));
        Assert.Null(SceneObject.Find(SELECT));

        run.Frames(30);
        run.Click(HUD, "Top/Pause");
        run.Until(() => SceneObject.Find(PAUSE) != null, 30, "the pause");
        run.Click(PAUSE, "Panel/Quit");
        run.Until(() => SceneObject.Find(ModuleRun.CONFIRM) != null, 30, "the confirmation");
        Assert.Equal("Quit the level?", run.At(ModuleRun.CONFIRM, Alter.TITLE).GetComponent<Label>()!.Text);
        Assert.True(LevelSession.IsActive, "asking already left the level");
        run.Frames(10);
        run.Shot("pause-confirm-quit.png");
        // a double click on Quit: the first click quits, the second lands on nothing that quits again
        var sure = run.Centre(ModuleRun.CONFIRM, Alter.SURE);
        run.Input.MoveMouse(sure);
        run.Frames(2);
        // The highest number of live level selects seen in any one frame.
        int selects = 0;
        // Both presses use the point measured above, since the confirmation may be gone by the
        // second one.
        for (int i = 0; i < 2; i++)
        {
            run.Input.SetButton(true);
            run.Frames(2);
            run.Input.SetButton(false);
            run.Frames(2);
        }
        // Looked at after every tick, so a second level select that lives only briefly still
        // raises the peak. A peak of 0 would mean that the quit never led back.
        for (int i = 0; i < 30; i++)
        {
            run.Engine.Tick();
            selects = Math.Max(selects, SceneObject.FindObjectsOfType<UIRect>().Count(r => r.SceneObject.Name == SELECT && !r.SceneObject.IsDestroyed));
        }
        Assert.Equal(1, selects);
        Assert.Null(SceneObject.Find(ModuleRun.CONFIRM));
        Assert.Null(SceneObject.Find(PAUSE));
        Assert.False(LevelSession.IsActive);
    }

    [WindowFact]
    public void The_level_select_at_a_phones_and_a_desktops_sizes()
    {
        if (ChildHost.RanElsewhere(GetType()))
            return;
        // Each size boots a run of its own, disposed at the end of its pass before the next one
        // begins.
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
                // Half a pixel is allowed on the far edges for fractional layout positions.
                var r = run.Rect(SELECT, path);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{path} at {r} is outside the {w}x{h} window");
            }
            Assert.True(Saturation(shot, run.Rect(SELECT, "Levels/Level05")) < 0.03f, $"{w}x{h}: the locked card is not grey");

            // the settings' tabs and the title at the same size
            run.Click(SELECT, "Back");
            run.Until(() => SceneObject.Find(ModuleRun.TITLE) != null, 120, "the title");
            run.Frames(30);
            run.Shot($"title-{w}x{h}.png");
            run.Click(ModuleRun.TITLE, "Settings");
            run.Frames(30);
            run.Click("SettingsWindow(Clone)", "Panel/Tabs/Controls");
            run.Frames(5);
            run.Shot($"settings-{w}x{h}.png");
            foreach (var (window, path) in new[] { (ModuleRun.TITLE, "Play"), (ModuleRun.TITLE, "Quit"), ("SettingsWindow(Clone)", "Panel"), ("SettingsWindow(Clone)", "Panel/Controls/Motion") })
            {
                var r = run.Rect(window, path);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{window}/{path} at {r} is outside the {w}x{h} window");
            }
            // The click on the tab must both show its page and hide the other one.
            Assert.True(run.At("SettingsWindow(Clone)", "Panel/Controls").ActiveSelf);
            Assert.False(run.At("SettingsWindow(Clone)", "Panel/General").ActiveSelf);
        }
    }
}
