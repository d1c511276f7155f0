/*
 * Boots the real script module headless with a save in which one level is won, then drives its
 * screens by clicks, held buttons and counted frames. Each test starts at the title, presses Play
 * and reads the state of scene nodes found by path. Each ends by requiring that the run logged no
 * errors, so a screen that looks right but failed underneath does not pass.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>The UI kit in the script module's screens, headless: what the window tests show, asserted on the scene.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class UIKitScreensTests
{
    private const string SELECT = "LevelSelectWindow(Clone)";
    private readonly ScriptPackage m_package;

    public UIKitScreensTests(ScriptPackage package) => m_package = package;

    [Fact]
    public void The_level_select_greys_exactly_the_locked_cards()
    {
        using var run = new ModuleRun(m_package, beforeBoot: UIKitWindowTests.Saved(UIKitWindowTests.ONE_WON));
        run.H.RunFrames(30);
        Assert.NotNull(ShaderMgr.Instance?.FindShader(ZuGrey.GREY_SHADER));
        run.Click(ModuleRun.TITLE, "Play");
        var select = SceneObject.Find(SELECT)!.Node;
        for (int id = 1; id <= 12; id++)
        {
            var card = select.Find($"Levels/Level{id:00}")!.SceneObject;
            // With level 1 won, levels 1 and 2 are open, so cards 3 to 12 must be grey.
            Assert.Equal(id > 2, card.GetComponent<Image>()!.IsGrey);
        }
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void A_long_press_shows_a_cards_details_with_its_figures_in_colour_and_starts_nothing()
    {
        using var run = new ModuleRun(m_package, beforeBoot: UIKitWindowTests.Saved(UIKitWindowTests.ONE_WON));
        run.H.RunFrames(30);
        run.Click(ModuleRun.TITLE, "Play");
        var select = SceneObject.Find(SELECT)!.Node;
        var r = select.Find("Levels/Level01")!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        run.H.Platform.MoveMouse(r.Center);
        // One frame with the pointer already over the card before the button goes down.
        run.H.RunFrames(1);
        run.H.Platform.SetMouseButton(MouseButton.Left, true);
        run.H.RunFrames(20);
        Assert.False(select.Find("Details")!.SceneObject.ActiveSelf); // not before half a second
        // The hold is now 45 frames, which must be past the half second that 20 frames fell short
        // of.
        run.H.RunFrames(25);
        Assert.True(select.Find("Details")!.SceneObject.ActiveSelf);
        var text = select.Find("Details/Text")!.SceneObject.GetComponent<Runa.RichText>()!;
        // The pieces are joined first, so a colour tag split between two text nodes would still be
        // found.
        Assert.DoesNotContain("<color", text.Nodes.OfType<Runa.TextNode>().Select(n => n.text).Aggregate("", (a, b) => a + b));
        // the best time in yellow ("#Y" in the text, a colour tag for the label)
        var yellow = Color.FromBytes(0xFC, 0xFF, 0x00);
        // Compared channel by channel in bytes, leaving alpha out.
        Assert.Contains(text.Nodes.OfType<Runa.TextNode>(), n => n.text.Contains("41.5") && (n.d_color.R8, n.d_color.G8, n.d_color.B8) == (yellow.R8, yellow.G8, yellow.B8));
        run.H.Platform.SetMouseButton(MouseButton.Left, false);
        // Press and release both happen on the card, yet after a long press this must not count as
        // a click: the details close and no level starts.
        run.H.RunFrames(3);
        Assert.False(select.Find("Details")!.SceneObject.ActiveSelf);
        Assert.False(LevelSession.IsActive);
        Assert.NotNull(SceneObject.Find(SELECT));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void A_level_opens_under_a_3_2_1_and_its_hit_points_are_on_a_progress_bar()
    {
        const string HUD = "HudWindow(Clone)";
        using var run = new ModuleRun(m_package, beforeBoot: UIKitWindowTests.Saved(UIKitWindowTests.ONE_WON));
        run.H.RunFrames(30);
        run.Click(ModuleRun.TITLE, "Play");
        run.Click(SELECT, "Levels/Level01");
        run.H.Until(() => SceneObject.Find(HUD) != null, 300, "the HUD");
        var hud = SceneObject.Find(HUD)!.Node;
        var count = hud.Find("CountDown")!.SceneObject;
        var shown = new List<string>();
        // Stops when the count-down hides itself, or after 360 frames so that one that never ends
        // cannot hang the test.
        for (int i = 0; i < 60 * 6 && count.ActiveSelf; i++)
        {
            string t = count.Node.Find("Number")!.SceneObject.GetComponent<Label>()!.Text;
            // Records a number only when it changes, so many frames of "3" give one entry, while a
            // number coming back later would add another and fail the comparison.
            if (t.Length > 0 && (shown.Count == 0 || shown[^1] != t))
                shown.Add(t);
            run.H.RunFrames(1);
        }
        Assert.Equal(["3", "2", "1"], shown);
        // The loop can also end at its frame limit with the right numbers seen, so hiding is
        // checked separately.
        Assert.False(count.ActiveSelf, $"the count-down stays after 1 (at {ZuTimer.Clock}, paused {ZuTimeUtility.Paused}, counting {count.GetComponent<ZuImageCountDown>()!.IsCounting}, shown {string.Join(",", shown)})");
        var bar = hud.Find("Top/HpBar")!.SceneObject.GetComponent<ZuProgressBar>()!;
        Assert.Equal(1f, bar.GetValue());
        Assert.Empty(run.Errors());
    }
}
