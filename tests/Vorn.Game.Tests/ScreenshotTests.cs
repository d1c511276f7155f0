/*
 * Plays the game in a real window and checks the pictures it draws. InWindow sets up the engine,
 * brings the game to the title, hands the engine and a scripted mouse to the test body, and
 * restores the process-wide state afterwards. The bodies advance the game only through
 * engine.Tick, mostly by way of Frames, Until and Click, so waits are counted in frames. Shot
 * saves the current frame as a PNG and returns it decoded, and Has, Differs, Yellowish and Reddish
 * then look for colours or changes in a part of it. The order of steps in a body matters, since
 * each continues from the screen the last one left.
 */
using System.Numerics;
using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// The screens around a level in the real window (under the virtual display): the loading screen,
/// the first level's lesson (hand, then ring), a loop closing with its rim, a hit with its vignette,
/// the HUD mid-play, the time left on a level with a limit, a wave arriving, the result of a win and of a loss, and the level select, each saved as a
/// screenshot in the tests' output folder ("screenshots/") and checked for what must be on it.
/// </summary>
[Trait("Category", "Window")]
[Collection(ScriptPackage.COLLECTION)]
public sealed class ScreenshotTests
{
    private readonly ScriptPackage m_package;

    public ScreenshotTests(ScriptPackage package) => m_package = package;

    /// <summary>
    /// Lies beside the test binaries; Shot creates it when the first picture is saved.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void LevelSelectMidPlayAndResultInTheWindow()
    {
        // A true result ends the test here, before this process opens a window.
        if (ChildHost.RanElsewhere(GetType()))
            return;
        InWindow((engine, input) =>
        {
            Click(engine, input, ModuleRun.TITLE, "Play"); // the first run: straight into level 1
            // the loading screen while the level's scene loads: the bar on the dark backdrop
            Assert.NotNull(SceneObject.Find("LoadingWindow(Clone)"));
            Frames(engine, 1);
            var loading = Shot(engine, "loading.png");
            // Heights are given as fractions of the picture, so the checks do not depend on the
            // window's size. Here the backdrop is looked for in the top quarter and the bar in the
            // middle third.
            Assert.True(Has(loading, Color.FromBytes(0x1B, 0x15, 0x30), 0, loading.Height / 4), "no loading backdrop");
            Assert.True(Has(loading, Color.FromBytes(0x3A, 0x2E, 0x5C), loading.Height / 3, loading.Height * 2 / 3), "no loading bar in the middle");
            Until(engine, () => LevelSession.IsActive, 60, "level 1");
            Frames(engine, 20);
            var hand = Shot(engine, "first-minute-hand.png");
            Assert.True(Has(hand, Color.FromBytes(0xFF, 0xFF, 0xFF), hand.Height / 5, hand.Height / 2, 10), "no lesson text over the arena");
            // The bot gets only the mouse callbacks, so it plays through the same input path as a
            // player.
            var bot = new LevelBot(input.MoveMouse, input.SetButton);
            bool ringShot = false, loopShot = false, hitShot = false;
            float hp = 100;
            // Runs for at most 60 * 40 = 2400 frames, and stops sooner once all three pictures are
            // taken or the level is decided.
            for (int i = 0; i < 60 * 40 && !(ringShot && loopShot && hitShot) && LevelSession.Outcome == EnumLevelOutcome.kNone; i++)
            {
                // The bot sets its input before the tick, so that the frame it starts already
                // reads it.
                bot.Step();
                engine.Tick();
                var hero = LevelMgr.Instance!.Player!;
                if (!ringShot && SceneObject.Find("LessonRing") is { ActiveSelf: true })
                {
                    Frames(engine, 2);
                    Shot(engine, "first-minute-ring.png");
                    ringShot = true;
                }
                // the frame the rim pops in
                if (!loopShot && hero.Emission!.LivePolys.Any(p => Time.GameTime - p.BornTime < 0.05f))
                {
                    Shot(engine, "loop-closed.png");
                    loopShot = true;
                }
                // A hit is a fall of CurHP against the value kept from the frame before. Healing
                // only raises that value and takes no picture.
                if (!hitShot && hero.CurHP < hp)
                {
                    Frames(engine, 2);
                    var hit = Shot(engine, "hit-vignette.png");
                    // Reddish samples every other pixel of the last 30 rows. At a width of 450
                    // that is 15 * 225 = 3375 samples, of which more than 112 must be red, so a
                    // few red specks are not enough.
                    Assert.True(Reddish(hit, hit.Height - 30, hit.Height) > hit.Width / 4, "no red vignette at the bottom edge after a hit");
                    hitShot = true;
                }
                hp = hero.CurHP;
            }
            // The hit is left out on purpose of this check: a bot that is never touched gives no
            // vignette picture, and the test still holds.
            Assert.True(ringShot && loopShot, $"the lesson's ring ({ringShot}) and a loop ({loopShot}) were not seen");
            var play = Shot(engine, "mid-play.png");
            Assert.True(Has(play, Color.FromBytes(0x4C, 0xD9, 0x64), 0, play.Height / 5), "no hit-point bar at the top");
            // The wide tolerance of 40 allows for the lighting on the floor, which shifts its
            // colour far more than that of flat interface parts.
            Assert.True(Has(play, Color.FromBytes(0x5A, 0x61, 0x70), play.Height / 5, play.Height * 4 / 5, 40), "no arena floor in the middle");

            // The bot plays on to the end, for at most another 3600 frames. The test needs a win,
            // because the Next button clicked below leads to level 2.
            for (int i = 0; i < 60 * 60 && LevelSession.Outcome == EnumLevelOutcome.kNone; i++)
            {
                bot.Step();
                engine.Tick();
            }
            Assert.Equal(EnumLevelOutcome.kWon, LevelSession.Outcome);
            Frames(engine, 40);
            var result = Shot(engine, "result.png");
            Assert.True(Has(result, Color.FromBytes(0x3B, 0x2C, 0x57), result.Height / 3, result.Height * 2 / 3), "no result panel in the middle");
            Assert.True(Has(result, Color.FromBytes(0xE8, 0x74, 0x3B), result.Height / 2, result.Height), "no Next button low on the result");

            // a loss: the near miss, Retry as the big button
            Click(engine, input, "ResultWindow(Clone)", "Panel/Next");
            // Also waits for the player object, which the damage call further down dereferences
            // without a check.
            Until(engine, () => LevelSession.IsActive && LevelSession.Level == 2 && LevelMgr.Instance?.Player != null, 120, "level 2");
            Frames(engine, 30);
            // level 2 has a time limit: the time left reads in white beside the counter, under the pause button
            var timer = Shot(engine, "hud-timer.png");
            // Converts lengths given for a picture 450 wide into pixels. At a width of 900, px is
            // 2 and the area below starts at (24, 132) and measures 180 by 60.
            float px = timer.Width / 450f;
            Assert.True(Has(timer, Color.FromBytes(0xFF, 0xFF, 0xFF), new RectF(12 * px, 66 * px, 90 * px, 30 * px), 30), "no time left at the top left");
            // the first wave (at 15 s): a ring grows on the floor where each newcomer stands
            Until(engine, () => SceneObject.FindObjectOfType<WaveCue>() != null, 60 * 16, "level 2's first wave");
            Frames(engine, 12);
            var cue = SceneObject.FindObjectOfType<WaveCue>()!;
            // The cue's world position is projected to the screen, and a box reaching 60 scaled
            // units to each side of it is searched, so the ring must be at the newcomer and not
            // just anywhere.
            var at = Camera.Main!.WorldToScreenPoint(cue.Node.Position);
            var waveShot = Shot(engine, "wave-cue.png");
            Assert.True(Yellowish(waveShot, new RectF(at.X - 60 * px, at.Y - 60 * px, 120 * px, 120 * px)) > 20, $"no ring round the newcomer at {at}");
            // Damage is dealt directly, so the loss does not depend on how the bot would have
            // played.
            LevelMgr.Instance!.Player!.OnDamaged(1000);
            Frames(engine, 60 + 45);
            var loss = Shot(engine, "loss.png");
            Assert.True(Has(loss, Color.FromBytes(0xE8, 0x74, 0x3B), loss.Height / 2, loss.Height), "no Retry button low on the loss panel");

            Click(engine, input, "ResultWindow(Clone)", "Panel/Menu");
            Frames(engine, 10);
            var select = Shot(engine, "level-select.png");
            Assert.True(Has(select, Color.FromBytes(0xFF, 0xD3, 0x6B), 0, select.Height / 4), "no gold heading at the top of the level select");
            Assert.True(Has(select, Color.FromBytes(0x3B, 0x2C, 0x57), select.Height / 4, select.Height * 3 / 4), "no level buttons in the middle");
        });
    }

    [WindowFact]
    public void TheNewsBlinksAnimatesItsFaceAndItsLinkLightsUpAndOpensTheSettings()
    {
        if (ChildHost.RanElsewhere(GetType()))
            return;
        InWindow((engine, input) =>
        {
            Click(engine, input, ModuleRun.TITLE, "News");
            const string notice = "NoticeWindow(Clone)";
            var message = SceneObject.Find(notice)!.Node.Find("Panel/Message")!.SceneObject.GetComponent<Runa.RichText>()!;
            Frames(engine, 2);
            var blinking = message.Nodes.First(n => n.d_bBlink);
            var face = message.Nodes.OfType<Runa.CartoonNode>().First();
            var link = message.Nodes.OfType<Runa.HyperlinkNode>().Single();
            // The rectangles are taken once and used for all pictures below, which works as long
            // as the text is not laid out anew in between.
            Assert.True(message.ScreenRectOf(blinking, out var blinkRect));
            Assert.True(message.ScreenRectOf(face, out var faceRect));
            Assert.True(message.ScreenRectOf(link, out var linkRect));

            // several frames: the blink fades the word, the face changes frame
            var shots = new List<ImageResult>();
            // Four pictures, 12 frames apart. A later one may catch the same phase of the blink or
            // the face as the first, so it is enough that any of the three differs.
            for (int i = 0; i < 4; i++)
            {
                shots.Add(Shot(engine, $"news-{i}.png"));
                Frames(engine, 12);
            }
            var first = shots[0];
            Assert.True(Has(first, Color.FromBytes(0xFF, 0x00, 0x00), 0, first.Height, 40), "no red word in the news");
            Assert.True(Has(first, Color.FromBytes(0xFF, 0xEB, 0x04), 0, first.Height, 40), "no yellow word in the news");
            Assert.True(shots.Skip(1).Any(s => Differs(first, s, blinkRect)), "the blinking word did not change");
            Assert.True(shots.Skip(1).Any(s => Differs(first, s, faceRect)), "the face did not change frame");
            // The same colour, area and tolerance are tested again after the pointer has moved, so
            // the change from false to true can only come from the hover.
            Assert.False(Has(first, Color.FromBytes(0xFF, 0x00, 0x00), linkRect, 60), "the link is red before the pointer is over it");

            // the bot moves over the link: it takes its hover colour; a click opens the settings
            input.MoveMouse(linkRect.Center);
            Frames(engine, 3);
            var hover = Shot(engine, "news-link-hover.png");
            Assert.True(link.isEnter);
            Assert.True(Has(hover, Color.FromBytes(0xFF, 0x00, 0x00), linkRect, 60), "the link did not light up under the pointer");
            input.SetButton(true);
            engine.Tick();
            input.SetButton(false);
            Frames(engine, 20);
            Assert.Null(SceneObject.Find(notice));
            Assert.NotNull(SceneObject.Find("SettingsWindow(Clone)"));
            // Saved for people to look at; nothing is checked in it.
            Shot(engine, "news-settings.png");
        });
    }

    /// <summary>
    /// Looks at every pixel of the area, which suits thin text that the row version, with its steps
    /// of two, could miss. The area is clamped to the picture, and one that lies wholly outside
    /// gives false.
    /// </summary>
    private static bool Has(ImageResult image, Color c, RectF area, int tolerance)
    {
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(image.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(image.Width, (int)area.XMax); x++)
            {
                // Four bytes per pixel, row after row. In a picture 450 wide, pixel (3, 2) starts
                // at (2 * 450 + 3) * 4 = 3612.
                int i = (y * image.Width + x) * 4;
                if (Math.Abs(image.Data[i] - c.R8) <= tolerance && Math.Abs(image.Data[i + 1] - c.G8) <= tolerance && Math.Abs(image.Data[i + 2] - c.B8) <= tolerance)
                    return true;
            }
        return false;
    }

    /// <summary>
    /// Adds up the red, green and blue differences over the area and ignores alpha. A single pixel
    /// going from black to white adds 765 and is enough to pass 200. Both pictures must have the
    /// same size, because a's width is used to index into b.
    /// </summary>
    private static bool Differs(ImageResult a, ImageResult b, RectF area)
    {
        long diff = 0;
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(a.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(a.Width, (int)area.XMax); x++)
            {
                int i = (y * a.Width + x) * 4;
                diff += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
            }
        return diff > 200;
    }

    // the game in a real window from its first scene to the title (its opening played), then the
    // body; the window, the module and the shared state are put back whatever the body does
    private void InWindow(Action<GameEngine, ScriptedWindowInput> body)
    {
        // The thread pool's limits belong to the whole process, so they are noted here and put
        // back in the finally block.
        ThreadPool.GetMinThreads(out int minW, out int minIo);
        ThreadPool.GetMaxThreads(out int maxW, out int maxIo);
        AssetBundleManager.ResetState();
        LevelSession.Reset();
        var input = new ScriptedWindowInput(new RaylibPlatform { OpenAudio = false });
        var engine = new GameEngine(input, new EngineOptions { Resizable = false });
        // Switched on before the first frame is drawn, so that Shot can read frames back later.
        if (engine.Platform.Graphics is IFrameCapture capture)
            capture.CaptureFrames = true;
        try
        {
            // A new home holds no save, which is why Play goes straight into level 1 in these
            // tests. The folders must be set before the first scene loads.
            PathHelper.SetPlatformFolders(m_package.NewHome(), m_package.Package);
            BootScenes.Register(engine.Scenes);
            engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
            Until(engine, () => SceneObject.Find(ModuleRun.TITLE) != null, 3000, "the title");
            Frames(engine, 40);
            body(engine, input);
        }
        finally
        {
            // The order counts: the quit is sent while engine and script module still exist, then
            // the module is released, then the engine with its window is disposed, and the static
            // state is cleared last.
            engine.SendQuit();
            HotfixManager.Instance.Reload();
            HotfixManager.DropInstance();
            engine.Dispose();
            AssetBundleManager.ResetState();
            LevelSession.Reset();
            // The maximum goes first, because .NET refuses a minimum above the current maximum.
            // With a maximum left at 2, putting back a minimum of 8 would fail.
            ThreadPool.SetMaxThreads(maxW, maxIo);
            ThreadPool.SetMinThreads(minW, minIo);
        }
    }

    /// <summary>
    /// Checks run on the decoded file, so what a test judges is exactly what is in the saved
    /// picture. The writing stream has to be closed before the file is read again, hence the using
    /// block.
    /// </summary>
    private static ImageResult Shot(GameEngine engine, string name)
    {
        var g = engine.Platform.Graphics;
        var pixels = g.ReadPixels();
        Assert.True(pixels != null && pixels.Length == g.Width * g.Height * 4, "the frame could not be read back");
        Directory.CreateDirectory(Folder);
        using (var file = File.Create(Path.Combine(Folder, name)))
            new StbImageWriteSharp.ImageWriter().WritePng(pixels!, g.Width, g.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Folder, name)), ColorComponents.RedGreenBlueAlpha);
    }

    // lit floors and tinted buttons are a little off their colour
    private static bool Has(ImageResult image, Color c, int y0, int y1, int tolerance = 14)
    {
        // Steps of two visit about a quarter of the pixels, enough for panels and bars. The rows
        // are not clamped, so y0 to y1 (exclusive) must lie within the picture.
        for (int y = y0; y < y1; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                int i = (y * image.Width + x) * 4;
                if (Math.Abs(image.Data[i] - c.R8) <= tolerance && Math.Abs(image.Data[i + 1] - c.G8) <= tolerance && Math.Abs(image.Data[i + 2] - c.B8) <= tolerance)
                    return true;
            }
        return false;
    }

    // bright yellow pixels in an area: red and green high, blue well below them
    private static int Yellowish(ImageResult image, RectF area)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(image.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(image.Width, (int)area.XMax); x++)
            {
                int i = (y * image.Width + x) * 4;
                // Gold such as (255, 211, 107) counts, since 107 is below 211 - 40. White does
                // not, since its blue of 255 is not below 215.
                if (image.Data[i] > 220 && image.Data[i + 1] > 190 && image.Data[i + 2] < image.Data[i + 1] - 40)
                    n++;
            }
        return n;
    }

    // pixels of the rows whose red stands well above their green and blue (sampled every other one)
    private static int Reddish(ImageResult image, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                int i = (y * image.Width + x) * 4;
                // Compares channels with each other and not with a fixed red, so the tint is found
                // over dark and light ground alike. (60, 35, 40) counts; (60, 45, 40) does not, as
                // 60 is not above 65.
                if (image.Data[i] > image.Data[i + 1] + 20 && image.Data[i] > image.Data[i + 2] + 15)
                    n++;
            }
        return n;
    }

    private static void Frames(GameEngine engine, int n)
    {
        for (int i = 0; i < n; i++)
            engine.Tick();
    }

    private static void Until(GameEngine engine, Func<bool> condition, int max, string what)
    {
        // The condition is tested before each tick, so nothing runs if it already holds. It is
        // evaluated once more in the assert and should therefore have no side effects.
        for (int i = 0; i < max && !condition(); i++)
            engine.Tick();
        Assert.True(condition(), what + " did not come within " + max + " frames");
    }

    private static void Click(GameEngine engine, ScriptedWindowInput input, string window, string path)
    {
        // A missing window or path throws here with its name, before the mouse is touched.
        var target = SceneObject.Find(window)?.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException(window + "/" + path + " is not on screen");
        var r = target.GetComponent<UIRect>()!.ScreenRect;
        // Move, press and release each get a tick of their own, so the game sees the pointer
        // arrive before the button goes down. A click therefore costs at least three frames.
        input.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.Tick();
        input.SetButton(true);
        engine.Tick();
        input.SetButton(false);
        engine.Tick();
        ModuleRun.AfterDoubleClickWindow(target, engine.Tick);
    }
}
