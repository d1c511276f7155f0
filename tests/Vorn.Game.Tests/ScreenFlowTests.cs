/*
 * Drives the script module headless through its screens by clicking named controls and stepping
 * frames, then checks which windows exist, which level is active and what was logged. The order of
 * screens is taken from the log, where each change is a line that Screens extracts. Saves and
 * package paths must be in place before the module boots, so they are set in the beforeBoot
 * callback. The level list is tested apart from the screens: rows are built by reflection and
 * handed to the module's own reader.
 */
using System.Collections;
using System.Reflection;
using Vorn.Engine;
using Xunit.Abstractions;

namespace Vorn.Game.Tests;

/// <summary>The script module's screens on its state machine, and the level list it reads from the settings database.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class ScreenFlowTests
{
    /// <summary>
    /// These are the names of window instances in the scene. Finding one shows that the window
    /// exists, and not finding it shows that it has been closed.
    /// </summary>
    private const string SELECT = "LevelSelectWindow(Clone)";
    private const string LOADING = "LoadingWindow(Clone)";
    private const string HUD = "HudWindow(Clone)";
    private const string RESULT = "ResultWindow(Clone)";
    private const string PAUSE = "PauseWindow(Clone)";
    private readonly ScriptPackage m_package;
    private readonly ITestOutputHelper m_out;

    public ScreenFlowTests(ScriptPackage package, ITestOutputHelper output)
    {
        m_package = package;
        m_out = output;
    }

    /// <summary>
    /// A fresh home may not have the save's folder yet, and writing the file would fail without it.
    /// The call belongs in beforeBoot, so that the module finds the save when it starts.
    /// </summary>
    private static void WriteSave(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ModuleRun.SavePath)!);
        File.WriteAllText(ModuleRun.SavePath, json);
    }

    /// <summary>
    /// Turns "script: screen Title -&gt; LevelSelect" into "Title -&gt; LevelSelect", in log order
    /// and with repeats kept. Tests compare the whole list, so an extra or missing change fails
    /// them.
    /// </summary>
    private static List<string> Screens(ModuleRun run) =>
        run.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"script: screen (\w+ -> \w+)")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    [Fact]
    public void FromTheTitleThroughTheLevelSelectIntoLevel3BehindTheLoadingScreen()
    {
        using var run = new ModuleRun(m_package, beforeBoot: () => WriteSave("""
            {"format": 1, "coins": 0, "levels": {"1": {"won": true, "stars": 3, "bestSeconds": 40}, "2": {"won": true, "stars": 2, "bestSeconds": 50}}}
            """));
        run.H.RunFrames(30);
        run.ToLevelSelect();
        run.Click(SELECT, "Levels/Level03");
        // This is checked directly after the click, before any wait: the loading window has to
        // replace the level select at once.
        Assert.NotNull(SceneObject.Find(LOADING));
        Assert.Null(SceneObject.Find(SELECT));
        run.H.Until(() => LevelSession.IsActive, 120, "level 3 began");

        Assert.Equal(3, LevelSession.Level);
        Assert.Null(SceneObject.Find(LOADING));
        Assert.NotNull(SceneObject.Find(HUD));
        var scene = GameEngine.Current!.Scenes.ActiveScene;
        Assert.Equal("Level03", scene.Name);
        // Single demands exactly one root with a LevelMgr, so a level loaded twice fails here even
        // if the session points at one of them.
        Assert.Same(LevelSession.Root, scene.RootObjects.Single(r => r.GetComponent<LevelMgr>() != null));

        var percents = run.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"script: loading level 3: (\d+)%"))
            .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        m_out.WriteLine(string.Join(Environment.NewLine, run.Lines.Select(l => l.Text).Where(t => t.Contains("script: screen") || t.Contains("script: loading") || t.Contains("script: level 3"))));
        // The percentage runs twice: unloading reports up to 75, then loading starts over at 30. A
        // log of 0, 15, 75, 30, 60, 90, 100 passes. Without a 75 the remainder is empty and the
        // comparison fails, so the check after it cannot pass on its own.
        Assert.Equal([75, 30, 60, 90, 100], percents.SkipWhile(p => p != 75));
        Assert.All(percents.TakeWhile(p => p != 75), p => Assert.True(p is 0 or 15, $"{p} in the unload phase"));
        Assert.Contains(run.Lines, l => l.Text.Contains("script: level 3 loaded"));

        // pause, resume, the result and back: every change is one line
        run.H.RunFrames(2);
        run.Click(HUD, "Top/Pause");
        Assert.NotNull(SceneObject.Find(PAUSE));
        run.Click(PAUSE, "Panel/Resume");
        // Publishing the event ends the level without playing it out; the frames that follow give
        // the result window time to appear before it is clicked.
        CrossCtxEvtManager.PubEvt("levelResult", true);
        run.H.RunFrames(30);
        run.Click(RESULT, "Panel/Menu");
        run.H.RunFrames(3);
        Assert.Equal(["none -> Title", "Title -> LevelSelect", "LevelSelect -> Loading", "Loading -> Level", "Level -> Pause", "Pause -> Level", "Level -> Result", "Result -> LevelSelect"],
            Screens(run));
        // Returning to the menu has to unload the level as well as change the screen: its scene is
        // gone and no LevelMgr is left.
        Assert.Null(GameEngine.Current.Scenes.GetSceneByName("Level03"));
        Assert.Empty(SceneObject.FindObjectsOfType<LevelMgr>());
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void AReloadWhileALevelLoadsLeavesNoLevelPlayingUnseen()
    {
        using var run = new ModuleRun(m_package);
        run.H.RunFrames(30);
        run.ToLevelSelect();
        run.Click(SELECT, "Levels/Level01");
        Assert.NotNull(SceneObject.Find(LOADING));
        // The key is held for one frame only, while the loading window is still up, so the reload
        // falls in the middle of the load.
        run.H.Platform.SetKey(Key.F5, true);
        run.H.RunFrames(1);
        run.H.Platform.SetKey(Key.F5, false);
        // These frames also give the interrupted load time to finish, if it were still running; a
        // LevelMgr or an active session would then show up below.
        run.H.RunFrames(30);
        Assert.NotNull(SceneObject.Find(ModuleRun.TITLE));
        Assert.Null(SceneObject.Find(LOADING));
        Assert.Empty(SceneObject.FindObjectsOfType<LevelMgr>());
        Assert.False(LevelSession.IsActive);
        Assert.True(run.Errors().Count == 0, string.Join(" | ", run.Errors()));
    }

    [Fact]
    public void ALevelWhoseSceneCannotBeReadShowsWhyOverTheLevelSelect()
    {
        // the package with the level scenes' bundle damaged (its listed hash kept, so reading it fails)
        string damaged = Path.Combine(Path.GetTempPath(), "vorn-scenes-" + Guid.NewGuid().ToString("N") + ".zip");
        // Every entry is copied, and only the level scenes' bundle has its middle byte changed.
        // Each entry's stream is closed within its pass, because an archive in Create mode allows
        // one open entry at a time. Disposing the archive writes its directory, so both archives
        // must be closed before the module opens the copy.
        using (var src = System.IO.Compression.ZipFile.OpenRead(m_package.Package))
        using (var dst = System.IO.Compression.ZipFile.Open(damaged, System.IO.Compression.ZipArchiveMode.Create))
            foreach (var e in src.Entries)
            {
                using var ms = new MemoryStream();
                using (var r = e.Open())
                    r.CopyTo(ms);
                var bytes = ms.ToArray();
                if (e.FullName.EndsWith("/levelscenes", StringComparison.Ordinal))
                    bytes[bytes.Length / 2] ^= 0x5A;
                using var w = dst.CreateEntry(e.FullName).Open();
                w.Write(bytes);
            }
        try
        {
            // The run is declared inside the try, so it is disposed before the finally block
            // deletes the package it was using.
            string home = m_package.NewHome();
            // level 1 won before, so Play shows the level select and the level is opened from there
            using var run = new ModuleRun(m_package, home, beforeBoot: () =>
            {
                // Replaces the package with the damaged copy for this run, before the module has
                // read anything from it.
                PathHelper.SetPlatformFolders(home, damaged);
                WriteSave("""{"format": 1, "coins": 0, "levels": {"1": {"won": true, "stars": 3, "bestSeconds": 40}}}""");
            });
            run.H.RunFrames(30);
            run.ToLevelSelect();
            run.Click(SELECT, "Levels/Level01");
            run.H.Until(() => SceneObject.Find("NoticeWindow(Clone)") != null, 120, "the notice");
            Assert.StartsWith("Level 1 could not be opened", run.RichAt("NoticeWindow(Clone)", "Panel/Message").text);
            // The failure must lead back to a usable level select, with no loading window or
            // half-built level behind the notice.
            Assert.NotNull(SceneObject.Find(SELECT));
            Assert.Null(SceneObject.Find(LOADING));
            Assert.Empty(SceneObject.FindObjectsOfType<LevelMgr>());
            Assert.Contains(run.Errors(), l => l.Contains("level 1 could not be opened: its scene LevelScenes/Level01 is missing or damaged"));
            Assert.Equal(["none -> Title", "Title -> LevelSelect", "LevelSelect -> Loading", "Loading -> LevelSelect"], Screens(run));
        }
        finally
        {
            File.Delete(damaged);
        }
    }

    // rows as the database could hold them, given to the module's own reader of the list
    public static TheoryData<string, object[][], int, string?> Rows => new()
    {
        { "whole rows", [[1, "level_1_name", "Level01", "arena_a", "joystick"], [2, "level_2_name", "Level02", "arena_a", "draw"]], 2, null },
        { "a gap in the numbers", [[1, "a", "Level01", "arena_a", "joystick"], [3, "c", "Level03", "arena_a", "draw"]], 1, "the row with Id 3 comes where level 2 should; the list ends at level 1" },
        { "no scene", [[1, "a", "", "arena_a", "joystick"]], 0, "the row with Id 1 has no Scene; the list ends at level 0" },
        { "no title", [[1, " ", "Level01", "arena_a", "joystick"]], 0, "the row with Id 1 has no Name" },
        { "no arena", [[1, "a", "Level01", "", "joystick"]], 0, "the row with Id 1 has no Arena" },
        { "an unknown way to steer", [[1, "a", "Level01", "arena_a", "joystick"], [2, "b", "Level02", "arena_a", "mouse"]], 1, "the row with Id 2 has the Steer 'mouse', not joystick or draw" },
        { "a numbering from 0", [[0, "a", "Level01", "arena_a", "joystick"]], 0, "the row with Id 0 comes where level 1 should" },
        // hero, time limit and waves: (at, monster, count) each
        { "waves of kinds by either name", [[1, "a", "Level01", "arena_a", "joystick", 150, 90.0, new object[] { 20f, "Slime", 2, 0f, "brute_splitter", 1 }]], 1, null },
        { "a wave of no kind", [[1, "a", "Level01", "arena_a", "joystick", 100, 0.0, new object[] { 20f, "Slime", 2, 30f, "Bat King", 1 }]], 0, "the row with Id 1 has a wave (number 2 of its Waves) that names the monster 'Bat King', which is no kind's name" },
        { "a wave of no monsters", [[1, "a", "Level01", "arena_a", "joystick", 100, 0.0, new object[] { 20f, "Slime", 0 }]], 0, "that brings 0 monsters" },
        { "a wave before the start", [[1, "a", "Level01", "arena_a", "joystick", 100, 0.0, new object[] { -1f, "Slime", 1 }]], 0, "that comes at -1 s" },
        { "hit points below 0", [[1, "a", "Level01", "arena_a", "joystick", -5, 0.0, null!]], 0, "the row with Id 1 has the HeroHp -5, below 0" },
        { "a time limit below 0", [[1, "a", "Level01", "arena_a", "joystick", 100, -1.0, null!]], 0, "the row with Id 1 has the TimeLimit -1, not 0 or a number of seconds" },
    };

    /// <summary>
    /// For each row set, taken is the number of levels accepted before the first bad row and error
    /// is part of the message expected, or null when the whole list is good. With Ids 1 and 3, one
    /// level is taken and the message names Id 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void TheLevelListTakesWholeRowsInOrderAndNamesTheFirstBadOne(string what, object[][] rows, int taken, string? error)
    {
        // The run is needed although no frame is stepped: booting it loads the module whose types
        // are looked up next.
        using var run = new ModuleRun(m_package);
        var domain = ((HotfixApp_Interp)HotfixManager.Instance.GetApp()!).mApp!;
        var configType = domain.FindType("Game.LevelConfig")!;
        // The config type is known only at run time, so List<LevelConfig> is put together by
        // reflection; a List<object> would not be accepted as the argument of Take.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(configType))!;
        foreach (var r in rows)
        {
            var row = Activator.CreateInstance(configType)!;
            string[] names = ["Id", "Name", "Scene", "Arena", "Steer", "HeroHp", "TimeLimit"];
            // The values are matched to the names by position, and the loop stops at the shorter
            // of the two. A row of five therefore leaves HeroHp and TimeLimit as the constructor
            // set them. The values must suit the types of the properties, or SetValue throws.
            for (int i = 0; i < names.Length && i < r.Length; i++)
                configType.GetProperty(names[i])!.SetValue(row, r[i]);
            // Index 7 holds the waves. A null there does not match the pattern, so Waves keeps the
            // value from the constructor, just as in a row of five.
            if (r.Length > 7 && r[7] is object[] waves)
            {
                var waveType = domain.FindType("Game.LevelWave")!;
                var wl = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(waveType))!;
                // The waves lie flat in groups of three: six values give passes at 0 and 3, so two
                // waves. An incomplete group at the end would be left out.
                for (int i = 0; i + 2 < waves.Length; i += 3)
                {
                    var w = Activator.CreateInstance(waveType)!;
                    waveType.GetField("at")!.SetValue(w, waves[i]);
                    waveType.GetField("monster")!.SetValue(w, waves[i + 1]);
                    waveType.GetField("count")!.SetValue(w, waves[i + 2]);
                    wl.Add(w);
                }
                configType.GetProperty("Waves")!.SetValue(row, wl);
            }
            list.Add(row);
        }
        var infoType = domain.FindType("Game.LevelInfo")!;
        var into = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(infoType))!;
        // The last slot is for the error that Take hands back through its parameter; Invoke copies
        // it into this array, so it is read from args[2] afterwards. The accepted levels are added
        // to the list passed as into.
        var args = new object?[] { list, into, null };
        domain.FindType("Game.LevelCatalog")!.GetMethod("Take", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);
        // The count is checked for bad lists too: the good rows before the bad one must be kept.
        Assert.True(taken == into.Count, what);
        if (error == null)
            Assert.Null(args[2]);
        else
            Assert.Contains(error, (string)args[2]!);
    }

    [Fact]
    public void TheShippedLevelListIsTheOneTheLevelSelectShows()
    {
        using var run = new ModuleRun(m_package);
        run.H.RunFrames(30);
        run.ToLevelSelect();
        var select = SceneObject.Find(SELECT)!.Node;
        // The two-digit format gives Level01 to Level12, the names of the buttons. The 12 here and
        // in the log line below must follow the shipped list when it grows.
        for (int id = 1; id <= 12; id++)
            Assert.NotNull(select.Find($"Levels/Level{id:00}"));
        Assert.Contains(run.Lines, l => l.Text.Contains("script: the title shows content 1 with 12 levels"));
        Assert.Empty(run.Errors());
    }
}
