/*
 * Plays the script module inside the test process: ModuleRun boots it, clicks its buttons and
 * ticks frames, and the tests read windows, labels and the static level state (LevelSession,
 * LevelMgr.Instance). Most waiting is counted in frames at 60 to the second, so a wait of 0.75 s
 * is 45 frames and does not depend on the machine's speed. Each test makes its own ModuleRun and
 * enters through OpenLevel1. Some results are published as events instead of being played out, and
 * most tests end by asserting that the run logged no errors.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>The way through a level in the real script module: pick it, play, pause, result, back to the menu.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class LevelFlowTests
{
    private const string SELECT = "LevelSelectWindow(Clone)";
    private const string HUD = "HudWindow(Clone)";
    private const string PAUSE = "PauseWindow(Clone)";
    private const string RESULT = "ResultWindow(Clone)";
    private readonly ScriptPackage m_package;

    public LevelFlowTests(ScriptPackage package) => m_package = package;

    // the first run goes straight from Play into level 1
    private static void OpenLevel1(ModuleRun run)
    {
        run.H.RunFrames(30);
        run.Click(ModuleRun.TITLE, "Play");
        run.H.Until(() => LevelSession.IsActive, 60, "level 1 started");
        Assert.Equal(1, LevelSession.Level);
        Assert.Null(SceneObject.Find(SELECT));
        Assert.NotNull(SceneObject.Find(HUD));
    }

    [Fact]
    public void TheHudFollowsTheLevelAndPauseStopsTheGameClock()
    {
        using var run = new ModuleRun(m_package);
        OpenLevel1(run);
        run.H.RunFrames(5);
        Assert.Equal("Monsters 3/3", run.LabelAt(HUD, "Top/Monsters").Text);
        Assert.Equal("100/100", run.LabelAt(HUD, "Top/HpText").Text);
        Assert.True(SceneObject.Find(HUD)!.Node.Find("JoystickArea")!.SceneObject.ActiveSelf);
        Assert.False(SceneObject.Find(HUD)!.Node.Find("DrawPad")!.SceneObject.ActiveSelf);
        Assert.False(SceneObject.Find(HUD)!.Node.Find("Top/Timer")!.SceneObject.ActiveSelf); // level 1 has no time limit

        // Escape pauses and resumes
        run.H.Platform.SetKey(Key.Escape, true);
        run.H.RunFrames(1);
        run.H.Platform.SetKey(Key.Escape, false);
        run.H.RunFrames(1);
        Assert.NotNull(SceneObject.Find(PAUSE));
        Assert.Equal(0f, Time.TimeScale);
        // The position serves twice: it must be unchanged after steering during the pause, and it
        // is the starting point for the keyboard steering after the resume.
        var hero = LevelMgr.Instance!.Player!.Node.Position;
        run.H.Platform.SetKey(Key.W, true); // steering while paused moves nothing
        run.H.RunFrames(30);
        run.H.Platform.SetKey(Key.W, false);
        Assert.Equal(hero, LevelMgr.Instance!.Player!.Node.Position);
        run.Click(PAUSE, "Panel/Resume");
        Assert.Null(SceneObject.Find(PAUSE));
        Assert.Equal(1f, Time.TimeScale);

        // the keyboard steers as a joystick
        run.H.Platform.SetKey(Key.W, true);
        run.H.RunFrames(30);
        run.H.Platform.SetKey(Key.W, false);
        Assert.True(LevelMgr.Instance!.Player!.Node.Position.Z > hero.Z + 1.5f, "W did not move the hero forward");

        // losing the window's focus pauses too
        run.H.Platform.Post(new ApplicationEvent(ApplicationEventKind.Focus, false));
        run.H.RunFrames(2);
        Assert.NotNull(SceneObject.Find(PAUSE));
        // Leaving from the pause has to undo all of it: the session ends, the LevelMgr and the
        // Level01 scene are gone, and the time scale, 0 while paused, is 1 again. A scale left at
        // 0 would freeze the next level.
        run.QuitFromPause();
        run.H.RunFrames(2);
        Assert.NotNull(SceneObject.Find(SELECT));
        Assert.False(LevelSession.IsActive);
        Assert.Empty(SceneObject.FindObjectsOfType<LevelMgr>());
        Assert.Null(GameEngine.Current!.Scenes.GetSceneByName("Level01"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void TheFirstLevelTeachesByDoingWithAHandARingAndANice()
    {
        using var run = new ModuleRun(m_package);
        OpenLevel1(run);
        run.H.RunFrames(2);
        var lesson = SceneObject.Find(HUD)!.Node.Find("Lesson")!;
        // ActiveInHierarchy also counts a hidden parent as hidden, which ActiveSelf would miss.
        bool Shown(string path) => lesson.Find(path)!.SceneObject.ActiveInHierarchy;
        // A hidden line reads as empty, so the checks below need not tell a hidden label from a
        // blank one.
        string Text() => Shown("Text") ? lesson.Find("Text")!.SceneObject.GetComponent<Label>()!.Text : "";
        Assert.True(Shown("Hand"));
        // each line of the lesson types itself in
        Assert.NotEqual("Drag to move", Text());
        // Waiting for the full text allows for the typing without fixing its speed; 60 frames is
        // only the upper limit.
        run.H.Until(() => Text() == "Drag to move", 60, "the first line typed in");
        Assert.False(SceneObject.Find(HUD)!.Node.Find("Hint")!.SceneObject.ActiveSelf); // the lesson does the talking

        // walking towards the first slime wakes it; after a second of moving the hand goes and the ring comes
        run.H.Platform.SetKey(Key.W, true);
        run.H.RunFrames(30);
        run.H.Platform.SetKey(Key.W, false);
        Assert.True(Shown("Hand"), "the hand stays until the hero moved a whole second");
        run.H.Platform.SetKey(Key.A, true);
        run.H.RunFrames(32);
        run.H.Platform.SetKey(Key.A, false);
        run.H.RunFrames(1);
        Assert.False(Shown("Hand"));
        run.H.Until(() => Text() == "Circle it!", 60, "the second line typed in");
        // The ring is kept in a variable, so its state can be read again after the loop without
        // another search.
        var ring = SceneObject.Find("LessonRing");
        Assert.True(ring is { ActiveSelf: true }, "no ring round the woken slime");

        // the bot closes a loop round it: "Nice!" for a second, and the ring is gone
        var bot = new LevelBot(run.H.Platform);
        // The bot sets the input for the next frame each time the condition is asked. It has 20
        // seconds of frames to close a loop.
        run.H.Until(() =>
        {
            bot.Step();
            return Text() == "Nice!";
        }, 60 * 20, "a loop held a monster");
        Assert.False(ring!.ActiveSelf);
        // "Nice!" stays for a second, and 62 frames is just past that.
        run.H.RunFrames(62);
        Assert.Equal("", Text());
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void TheStickFloatsToTheThumbAndTheHeroMovesWithinTwoFrames()
    {
        using var run = new ModuleRun(m_package);
        OpenLevel1(run);
        run.H.RunFrames(5);
        var stick = SceneObject.Find(HUD)!.Node.Find("JoystickArea/Joystick")!.SceneObject.GetComponent<UIRect>()!;
        // The resting place is noted before the touch, as the stick moves under the thumb and must
        // come back here at the end.
        var rest = stick.ScreenRect.Center;
        // a thumb lands in the lower zone, well away from where the stick rests
        var press = new System.Numerics.Vector2(run.H.Platform.Graphics.Width * 0.2f, run.H.Platform.Graphics.Height * 0.85f);
        // The pointer is placed before the button goes down, so the press starts at the chosen
        // spot and not where the mouse was before.
        run.H.Platform.MoveMouse(press);
        run.H.Platform.SetMouseButton(MouseButton.Left, true);
        run.H.RunFrames(1);
        Assert.True(System.Numerics.Vector2.Distance(stick.ScreenRect.Center, press) < 2f, $"the stick stayed at {stick.ScreenRect.Center} (rest {rest})");
        var hero = LevelMgr.Instance!.Player!;
        float x0 = hero.Node.Position.X;
        run.H.Platform.MoveMouse(press + new System.Numerics.Vector2(80, 0));
        int frames = 0;
        // Counts the frames until the hero has moved more than a thousandth of a unit to the
        // right. The cap of 10 turns a hero that never moves into a failed assertion instead of an
        // endless loop.
        while (hero.Node.Position.X <= x0 + 1e-3f && frames < 10)
        {
            run.H.RunFrames(1);
            frames++;
        }
        Assert.True(frames <= 2, $"the hero moved {frames} frames after the drag");
        // Letting go has two effects to check: the stick returns to within 2 pixels of its rest,
        // and the hero stops.
        run.H.Platform.SetMouseButton(MouseButton.Left, false);
        run.H.RunFrames(2);
        Assert.True(System.Numerics.Vector2.Distance(stick.ScreenRect.Center, rest) < 2f, "the stick did not go back to rest");
        Assert.False(hero.IsMoving);
    }

    [Fact]
    public void AWinCreditsTheCoinsOpensTheNextLevelAndALossOffersRetry()
    {
        using var run = new ModuleRun(m_package);
        OpenLevel1(run);
        run.H.RunFrames(2);
        // The events stand for three coins picked up and a level won. The coins come first, so
        // that they are counted by the time the result is out.
        CrossCtxEvtManager.PubEvt("coinsAdd", 3);
        CrossCtxEvtManager.PubEvt("levelResult", true);
        // Six frames are 0.1 s, well inside the 0.6 s count. With the 44 below, 50 frames or about
        // 0.83 s have passed, beyond both the count and the stars.
        run.H.RunFrames(6);
        Assert.NotEqual("You got 3 coins", run.LabelAt(RESULT, "Panel/Coins").Text); // still counting up
        run.H.RunFrames(44); // the count takes 0.6 s, the three stars 0.75 s
        Assert.Equal("You got 3 coins", run.LabelAt(RESULT, "Panel/Coins").Text);
        Assert.Equal("★★★", run.LabelAt(RESULT, "Panel/Stars").Text);
        Assert.True(SceneObject.Find(RESULT)!.Node.Find("Panel/Next")!.SceneObject.ActiveSelf);
        Assert.False(SceneObject.Find(RESULT)!.Node.Find("Panel/Retry")!.SceneObject.ActiveSelf);
        // Reading the file itself shows that the coins and the win reached the disk and are not
        // just held in memory.
        var save = File.ReadAllText(ModuleRun.SavePath);
        Assert.Contains("\"coins\": 3", save);
        Assert.Contains("\"won\": true", save);

        run.Click(RESULT, "Panel/Next");
        // The level number is part of the condition because an active session alone could still be
        // that of level 1.
        run.H.Until(() => LevelSession.IsActive && LevelSession.Level == 2, 60, "level 2 started");
        run.H.RunFrames(2);
        // the level list's word for level 2 reached the level
        Assert.Equal(180f, LevelMgr.Instance!.TimeLimit);
        // These 16 are still to come. The loss panel below says 21, so five were already in the
        // level when it was lost.
        Assert.Equal(16, LevelMgr.Instance.PendingMonsters);
        CrossCtxEvtManager.PubEvt("levelResult", false);
        run.H.RunFrames(30);
        Assert.Equal("You lose", run.LabelAt(RESULT, "Panel/Heading").Text);
        Assert.Equal("21 monsters left!", run.LabelAt(RESULT, "Panel/Left").Text); // the near miss: those still to come count too
        Assert.False(SceneObject.Find(RESULT)!.Node.Find("Panel/Next")!.SceneObject.ActiveSelf);
        Assert.True(SceneObject.Find(RESULT)!.Node.Find("Panel/Retry")!.SceneObject.ActiveSelf);
        run.Click(RESULT, "Panel/Retry");
        // The session may still be that of the lost try, which is level 2 as well. Only an outcome
        // back at kNone shows that a new one has begun.
        run.H.Until(() => LevelSession.IsActive && LevelSession.Level == 2 && LevelSession.Outcome == EnumLevelOutcome.kNone, 60, "level 2 again");
        Assert.Null(SceneObject.Find(RESULT));
        // A second LevelMgr would mean that the lost level was not removed before the new one
        // loaded.
        Assert.Single(SceneObject.FindObjectsOfType<LevelMgr>());
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void ALevelWithATimeLimitShowsTheTimeLeftWhichTurnsUrgentAndALossToTheClockSaysSo()
    {
        using var run = new ModuleRun(m_package);
        OpenLevel1(run);
        run.H.RunFrames(2);
        // Level 1 has no time limit, so a published win is the short way to level 2, which has 180
        // s.
        CrossCtxEvtManager.PubEvt("levelResult", true);
        run.H.RunFrames(50);
        run.Click(RESULT, "Panel/Next");
        run.H.Until(() => LevelSession.IsActive && LevelSession.Level == 2, 60, "level 2 started");
        run.H.RunFrames(2);
        var clock = run.LabelAt(HUD, "Top/Timer");
        Assert.True(clock.SceneObject.ActiveSelf);
        Assert.Equal("3:00", clock.Text); // 180 s, in whole seconds rounded up
        // With the two frames before, 63 frames or 1.05 s have gone: 178.95 s are left, which
        // rounds up to 179 and reads 2:59.
        run.H.RunFrames(61);
        Assert.Equal("2:59", clock.Text);
        Assert.Equal(Color.White, clock.Color);

        // the hero stands still; the last ten seconds turn the time red
        var level = LevelMgr.Instance!;
        // The limit is the level's full 180 s in frames. At 9.5 s left the time rounds up to 10,
        // hence 0:10 below.
        run.H.Until(() => level.TimeLeft <= 9.5f, 180 * 60, "the last ten seconds");
        Assert.Equal("0:10", clock.Text);
        Assert.True(clock.Color is { R: > 0.9f, G: < 0.5f, B: < 0.5f }, $"the time left is {clock.Color}, not red");
        // The hero has to live until the clock runs out; if he fell first, the loss would not be
        // one to the clock and the heading below would prove nothing.
        Assert.True(level.Player!.IsAlive, "the idle hero fell before the time ran out");
        run.H.Until(() => SceneObject.Find(RESULT) != null, 20 * 60, "the loss panel");
        run.H.RunFrames(2);
        Assert.Equal("Time's up!", run.LabelAt(RESULT, "Panel/Heading").Text);
        // How many monsters are left depends on how the level went, so only the form of the line
        // is checked.
        Assert.Matches(@"^\d+ monsters left!$", run.LabelAt(RESULT, "Panel/Left").Text);
        Assert.True(SceneObject.Find(RESULT)!.Node.Find("Panel/Retry")!.SceneObject.ActiveSelf);

        // the words come from the table in every language the settings offer
        var table = I18nConfig.Load(FileHelper.ReadFile(PathHelper.FullPathForFileName(I18nConfig.TABLE_FILE).FullPath), I18nConfig.TABLE_FILE)!;
        var row = table.GetI18nByID("level_time_up")!;
        Assert.All(new[] { row.en, row.de, row.fra, row.spa }, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void PlayingALevelAndGoingBackTenTimesLeavesTheBundleHandlesAsTheyWere()
    {
        using var run = new ModuleRun(m_package);
        OpenLevel1(run);
        // One visit is played before the counts are taken, so whatever is loaded once and then
        // kept belongs to the baseline and is not taken for a leak.
        run.H.RunFrames(5);
        run.Click(HUD, "Top/Pause");
        run.QuitFromPause();
        run.H.RunFrames(5);
        int handles = Assets.assets.Count, bundles = Bundles.bundles.Count;
        for (int i = 0; i < 10; i++)
        {
            run.Click(SELECT, "Levels/Level01");
            run.H.Until(() => LevelSession.IsActive, 60, "level 1 started");
            run.H.RunFrames(60);
            run.Click(HUD, "Top/Pause");
            run.QuitFromPause();
            run.H.RunFrames(5);
            // Comparing after every round makes the test stop at the first visit that leaves a
            // handle behind or releases one too many, instead of judging only the sum of ten.
            Assert.Equal(handles, Assets.assets.Count);
            Assert.Equal(bundles, Bundles.bundles.Count);
        }
        Assert.Empty(run.Errors());
    }
}
