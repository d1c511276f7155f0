/*
 * Boots the packed script module headless and walks through the windows around the levels, reading
 * back labels, buttons and files. A test creates a ModuleRun on the shared package, runs frames
 * until the title has settled, clicks by window name and node path, and asserts on what
 * SceneObject.Find and the label helpers return. Scene lookup and level session are static, so a
 * test that needs several runs disposes one before it boots the next. A save that a case depends
 * on has to be written in the beforeBoot callback, ahead of the game's first look at it.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>The screens around the levels, in the real script module: level select, settings, the save.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class ScreensTests
{
    /// <summary>
    /// These names go straight to SceneObject.Find, so they are the names of the live window
    /// objects, with the "(Clone)" suffix.
    /// </summary>
    private const string SELECT = "LevelSelectWindow(Clone)";
    private const string SETTINGS = "SettingsWindow(Clone)";
    private const string NOTICE = "NoticeWindow(Clone)";
    private const string HUD = "HudWindow(Clone)";
    private const string PAUSE = "PauseWindow(Clone)";
    private readonly ScriptPackage m_package;

    public ScreensTests(ScriptPackage package) => m_package = package;

    /// <summary>
    /// A path below the select window's node. The number is padded to two digits: Slot(1) gives
    /// "Levels/Level01" and Slot(12) gives "Levels/Level12".
    /// </summary>
    private static string Slot(int id) => $"Levels/Level{id:00}";

    /// <summary>
    /// Creates the folder first, because File.WriteAllText throws when it is missing;
    /// CreateDirectory does nothing if it already exists.
    /// </summary>
    private static void WriteSave(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ModuleRun.SavePath)!);
        File.WriteAllText(ModuleRun.SavePath, json);
    }

    [Fact]
    public void LevelsOpenOneAfterAnotherAndTheSelectShowsStarsAndTheWallet()
    {
        // The block ends this run before the second one boots, so both halves of the test start
        // from a newly booted game.
        using (var fresh = new ModuleRun(m_package))
        {
            // the first run skips the map: Play opens level 1, and leaving it shows the map
            fresh.H.RunFrames(30);
            fresh.Click(ModuleRun.TITLE, "Play");
            Assert.Null(SceneObject.Find(ModuleRun.TITLE));
            fresh.H.Until(() => LevelSession.IsActive && LevelSession.Level == 1, 60, "level 1 started");
            Assert.Null(SceneObject.Find(SELECT));
            fresh.Click(HUD, "Top/Pause");
            fresh.QuitFromPause();
            // Level 1 was left through the pause window without a win, so its slot stays open
            // while slot 2 is still locked and the wallet is empty.
            var select = SceneObject.Find(SELECT)!.Node;
            Assert.True(select.Find(Slot(1))!.SceneObject.GetComponent<Button>()!.Interactable);
            Assert.False(select.Find(Slot(2))!.SceneObject.GetComponent<Button>()!.Interactable);
            Assert.Equal("Locked", fresh.LabelAt(SELECT, Slot(2) + "/Lock").Text);
            Assert.Equal("Coins: 0", fresh.LabelAt(SELECT, "Coins").Text);
            fresh.Click(SELECT, Slot(2)); // locked: nothing happens
            Assert.NotNull(SceneObject.Find(SELECT));
            fresh.Click(SELECT, "Back");
            Assert.NotNull(SceneObject.Find(ModuleRun.TITLE));
            Assert.Empty(fresh.Errors());
        }

        // The second half starts from a written save. Levels 1 and 2 are won, so 3 must be open
        // and 4 locked; three stars read as ★★★ and one star as ★☆☆.
        using var played = new ModuleRun(m_package, beforeBoot: () => WriteSave("""
            {"format": 1, "coins": 57, "levels": {"1": {"won": true, "stars": 3, "bestSeconds": 41.5},
             "2": {"won": true, "stars": 1, "bestSeconds": 80}}}
            """));
        played.H.RunFrames(30);
        // With won levels in the save, Play leads to the level select and not straight into level
        // 1.
        played.Click(ModuleRun.TITLE, "Play");
        var node = SceneObject.Find(SELECT)!.Node;
        Assert.Equal("★★★", played.LabelAt(SELECT, Slot(1) + "/Stars").Text);
        Assert.Equal("★☆☆", played.LabelAt(SELECT, Slot(2) + "/Stars").Text);
        Assert.True(node.Find(Slot(3))!.SceneObject.GetComponent<Button>()!.Interactable);
        Assert.False(node.Find(Slot(4))!.SceneObject.GetComponent<Button>()!.Interactable);
        Assert.Equal("Coins: 57", played.LabelAt(SELECT, "Coins").Text);
        Assert.Empty(played.Errors());
    }

    [Fact]
    public void ADamagedSaveIsKeptAsideTheGameStartsFreshAndSaysSo()
    {
        // Each case is unusable in a different way: JSON that is cut off, values out of range (-5
        // coins, 9 stars), a level key that is no number, bytes that are not text, and a file one
        // byte over SaveFile.MAX_SIZE.
        var cases = new (string What, byte[] Bytes)[]
        {
            ("not JSON", "{\"format\": 1, \"coins\": 12"u8.ToArray()),
            ("negative coins", "{\"format\": 1, \"coins\": -5}"u8.ToArray()),
            ("stars out of range", "{\"format\": 1, \"coins\": 5, \"levels\": {\"1\": {\"won\": true, \"stars\": 9, \"bestSeconds\": 3}}}"u8.ToArray()),
            ("a level that is no number", "{\"format\": 1, \"coins\": 5, \"levels\": {\"x\": {}}}"u8.ToArray()),
            ("binary junk", [0xFF, 0xFE, 0x00, 0x01, 0x80]),
            ("far too large", new byte[SaveFile.MAX_SIZE + 1]),
        };
        foreach (var (what, bytes) in cases)
        {
            // Each case gets a run of its own. The boot waits for the notice window, which here
            // has to come up without any click.
            using var run = new ModuleRun(m_package, beforeBoot: () =>
            {
                Directory.CreateDirectory(Path.GetDirectoryName(ModuleRun.SavePath)!);
                File.WriteAllBytes(ModuleRun.SavePath, bytes);
            }, waitFor: NOTICE);
            run.H.RunFrames(30);
            // The number is 1 in each case, which relies on a run starting in a home that holds no
            // damaged save from an earlier case.
            string aside = ModuleRun.SavePath.Replace("save.json", "save.damaged-1.json");
            Assert.True(File.Exists(aside), what + ": the damaged save was not kept");
            // The copy must match byte for byte: the game may not repair, cut or re-encode what it
            // sets aside, the oversized file included.
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            Assert.Contains("save.damaged-1.json", run.RichAt(NOTICE, "Panel/Message").text);
            Assert.Contains(run.Lines, l => l.Text.Contains("could not be used"));
            run.Click(NOTICE, "Panel/Ok");
            Assert.Null(SceneObject.Find(NOTICE));
            run.H.RunFrames(30);
            run.ToLevelSelect(); // a fresh save: through level 1
            Assert.Equal("Coins: 0", run.LabelAt(SELECT, "Coins").Text);
        }
    }

    [Fact]
    public void SettingsSwitchSoundAndLanguageAndTheSaveKeepsThem()
    {
        string home;
        using (var run = new ModuleRun(m_package))
        {
            // The home path outlives the run, so the second run can boot on the same folder and
            // find the settings written by this one.
            home = run.Home;
            run.H.RunFrames(30);
            Assert.Equal("Play", run.LabelAt(ModuleRun.TITLE, "Play/Text").Text);
            run.Click(ModuleRun.TITLE, "Settings");
            run.H.RunFrames(30);
            Assert.Equal("Sound: on", run.LabelAt(SETTINGS, "Panel/General/Sound/Text").Text);
            run.Click(SETTINGS, "Panel/General/Sound");
            Assert.Equal("Sound: off", run.LabelAt(SETTINGS, "Panel/General/Sound/Text").Text);
            // the settings are in tabs: one page shows at a time
            Assert.False(SceneObject.Find(SETTINGS)!.Node.Find("Panel/Controls")!.SceneObject.ActiveSelf);
            run.Click(SETTINGS, "Panel/Tabs/Controls");
            Assert.False(SceneObject.Find(SETTINGS)!.Node.Find("Panel/General")!.SceneObject.ActiveSelf);
            Assert.Equal("Reduce motion: off", run.LabelAt(SETTINGS, "Panel/Controls/Motion/Text").Text);
            run.Click(SETTINGS, "Panel/Controls/Motion");
            Assert.Equal("Reduce motion: on", run.LabelAt(SETTINGS, "Panel/Controls/Motion/Text").Text);
            // Reads the flag itself as well as the label, so a button that only changed its text
            // would fail here.
            Assert.True(GameFeel.ReduceMotion, "the shakes and flashes did not hear of it");
            run.Click(SETTINGS, "Panel/Tabs/Languages");
            run.Click(SETTINGS, "Panel/Languages/Language");
            // the open windows change language at once, the one behind too
            Assert.Equal("Sprache: Deutsch", run.LabelAt(SETTINGS, "Panel/Languages/Language/Text").Text);
            // The General page is hidden behind the Languages tab at this point, so this also
            // shows that texts on hidden pages are translated.
            Assert.Equal("Ton: aus", run.LabelAt(SETTINGS, "Panel/General/Sound/Text").Text);
            Assert.Equal("Steuerung", run.LabelAt(SETTINGS, "Panel/Tabs/Controls/Text").Text);
            Assert.Equal("Spielen", run.LabelAt(ModuleRun.TITLE, "Play/Text").Text);
            Assert.Empty(run.Errors());
        }
        using var again = new ModuleRun(m_package, home: home);
        // The label can be read as soon as the boot is done; only the click below has to wait for
        // the animation.
        Assert.Equal("Spielen", again.LabelAt(ModuleRun.TITLE, "Play/Text").Text);
        again.H.RunFrames(30); // the title's opening animation
        again.Click(ModuleRun.TITLE, "Settings");
        Assert.Equal("Ton: aus", again.LabelAt(SETTINGS, "Panel/General/Sound/Text").Text);
        // The Controls page has not been opened in this run, yet its label must already show the
        // stored value in the stored language.
        Assert.Equal("Weniger Bewegung: an", again.LabelAt(SETTINGS, "Panel/Controls/Motion/Text").Text);
        // The settings were saved several times by now, and no temporary file may be left beside
        // the save.
        Assert.False(File.Exists(ModuleRun.SavePath + ".tmp"));
    }
    [Fact]
    public void TheNewsShowsRichTextInEveryLanguageAndItsLinkOpensTheSettings()
    {
        using var run = new ModuleRun(m_package);
        run.H.RunFrames(30);
        // The test loads the table and parses the markup itself, so it covers languages that the
        // running game is not set to.
        var table = I18nConfig.Load(FileHelper.ReadFile(PathHelper.FullPathForFileName(I18nConfig.TABLE_FILE).FullPath), I18nConfig.TABLE_FILE)!;
        Assert.NotNull(Runa.RichTextInit.GetFont("DejaVuSans-Bold"));
        foreach (var key in new[] { "notice_news", "level_intro" })
        {
            var row = table.GetI18nByID(key)!;
            // the languages the settings offer
            foreach (var markup in new[] { row.en, row.de, row.fra, row.spa })
            {
                Assert.False(string.IsNullOrEmpty(markup), key);
                var nodes = new List<Runa.NodeBase>();
                new Runa.TextParser().parser(null, markup, new Runa.Config { font = Runa.RichTextInit.GetFont("DejaVuSans"), fontSize = 30, fontColor = Color.White }, nodes);
                // two colours, a blinking word, a face and a picture the text flows around
                Assert.Contains(nodes, n => n is Runa.TextNode && n.d_color == new Color(1, 0, 0, 1));
                // Yellow is matched by range, not by equality. A yellow of FF EB 04, for example,
                // has green 235/255 = 0.92 and blue 4/255 = 0.016.
                Assert.Contains(nodes, n => n is Runa.TextNode && n.d_color.B < 0.1f && n.d_color.G > 0.8f);
                Assert.Contains(nodes, n => n.d_bBlink);
                Assert.Contains(nodes, n => n is Runa.CartoonNode);
                // A non-null sprite proves that the picture's name was resolved; a node alone
                // would only prove that the tag was parsed.
                Assert.Contains(nodes, n => n is Runa.RectSpriteNode { sprite: not null });
                // Only the news text is required to carry a link; the level intro is checked for
                // the rest.
                if (key == "notice_news")
                    Assert.Contains(nodes, n => n is Runa.HyperlinkNode { link: NoticeLink });
            }
        }
        run.H.RunFrames(2);
        run.Click(ModuleRun.TITLE, "News");
        var message = run.RichAt(NOTICE, "Panel/Message");
        // Lets the newly opened notice be laid out and drawn before a screen position is asked of
        // one of its nodes.
        run.H.RunFrames(2);
        var link = message.Nodes.OfType<Runa.HyperlinkNode>().Single();
        Assert.True(message.ScreenPointOf(link, out var at));
        run.H.Platform.MoveMouse(at);
        run.H.RunFrames(2);
        Assert.True(link.isEnter);
        // There are no pixels to look at in a headless run, so the recorded draws are searched for
        // a textured one tinted in the link's hover colour.
        Assert.Contains(run.H.Platform.HeadlessGraphics.Draws, d => d.Texture != null && d.Tint == link.hoveColor);
        // Press and release fall in separate frames, so that the game sees the button go down and
        // then up, which makes a click.
        run.H.Platform.SetMouseButton(MouseButton.Left, true);
        run.H.RunFrames(1);
        run.H.Platform.SetMouseButton(MouseButton.Left, false);
        run.H.RunFrames(2);
        Assert.Null(SceneObject.Find(NOTICE));
        Assert.NotNull(SceneObject.Find(SETTINGS));

        // a reload (F5, as after a hot update) forgets the registry; the next news reads it again
        Assert.NotNull(Runa.RichTextInit.Sprites);
        run.H.Platform.SetKey(Key.F5, true);
        run.H.RunFrames(1);
        run.H.Platform.SetKey(Key.F5, false);
        run.H.RunFrames(30);
        Assert.Null(Runa.RichTextInit.Sprites);
        run.Click(ModuleRun.TITLE, "News");
        run.H.RunFrames(2);
        Assert.Contains(run.RichAt(NOTICE, "Panel/Message").Nodes, n => n is Runa.RectSpriteNode { sprite: not null });
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// Has to be a constant, because the property pattern on HyperlinkNode above accepts nothing
    /// else.
    /// </summary>
    private const string NoticeLink = "settings";
}
