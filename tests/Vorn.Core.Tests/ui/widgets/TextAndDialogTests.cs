/*
 * Checks text effects (typewriter, count up, count down, colour codes), a confirm dialog, and the
 * sizing helpers that fit a 750 by 1334 design to a screen. Small builders create a widget with
 * its labels and images, and tests start it, step frames and record each distinct text it shows.
 * Where a component reads its fields or children on activation, the builder keeps the object
 * inactive until they are in place. The sizing and colour code tests mostly call static helpers
 * directly and need no scene.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public sealed class TextAndDialogTests
{
    private static (ZuTypewriterEffect Fx, Label Label) Typewriter(string text, int cps)
    {
        var canvas = UIKit.Canvas();
        var label = UIKit.Text("line", canvas.Node, text);
        var fx = label.SceneObject.AddComponent<ZuTypewriterEffect>();
        fx.charsPerSecond = cps;
        return (fx, label);
    }

    [Theory]
    [InlineData(false, 7)]  // without an update callback: finished in the frame after the fifth letter
    [InlineData(true, 6)]   // with one: at the fifth letter
    public void A_typewriter_shows_a_letter_every_tenth_of_a_second(bool withUpdate, int framesToEnd)
    {
        using var f = new TimerFixture();
        var (fx, label) = Typewriter("flame", 10);
        int updates = 0, ends = 0;
        if (withUpdate)
            fx.OnUpDate = () => updates++;
        fx.OnEffectEnd = () => ends++;
        var shown = new List<string>();
        // framesToEnd is used as tenths of a second: 7 becomes 42 frames plus 12 spare. It only
        // bounds the wait, because the loop stops as soon as the end is called.
        for (int frame = 0; frame < 60 * framesToEnd / 10 + 12 && ends == 0; frame++)
        {
            f.H.RunFrames(1);
            if (shown.Count == 0 || shown[^1] != label.Text)
                shown.Add(label.Text);
        }
        Assert.Equal(["", "f", "fl", "fla", "flam", "flame"], shown);
        Assert.Equal(1, ends);
        // Five letters give four updates, because the fifth one calls the end instead.
        Assert.Equal(withUpdate ? 4 : 0, updates);
        Assert.False(fx.IsActive);
    }

    /// <summary>
    /// A step is one visible character. The emoji takes two UTF-16 units but arrives whole, so the
    /// first text has 3 steps. An opening tag comes with the letter after it, and the closing tag
    /// waits for the exclamation mark, which gives 4.
    /// </summary>
    [Theory]
    [InlineData("a😀b", new[] { "a", "a😀", "a😀b" })]
    [InlineData("<color=#fcff00>hot</color>!", new[] { "<color=#fcff00>h", "<color=#fcff00>ho", "<color=#fcff00>hot", "<color=#fcff00>hot</color>!" })]
    public void A_typewriter_never_splits_a_surrogate_pair_or_a_tag(string text, string[] steps)
    {
        using var f = new TimerFixture();
        // At 60 characters a second a step takes one frame, so 20 frames are plenty for the
        // longest row.
        var (fx, label) = Typewriter(text, 60);
        var shown = new List<string>();
        for (int frame = 0; frame < 20; frame++)
        {
            f.H.RunFrames(1);
            if (label.Text.Length > 0 && (shown.Count == 0 || shown[^1] != label.Text))
                shown.Add(label.Text);
        }
        Assert.Equal(steps, shown);
        // Length counts these steps, not the string's chars.
        Assert.Equal(steps.Length, fx.Length);
    }

    /// <summary>
    /// A zero step count or a zero time ends inside the call. The 7 to 7 row has nothing to count,
    /// yet it still ends later through the normal path.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.05f, 0, 100, false)]
    [InlineData(0f, 0.05f, 0, 100, true)]    // no steps: at once
    [InlineData(10f, 0f, 0, 100, true)]      // no time: at once
    [InlineData(3f, 0.05f, 7, 7, false)]
    public void A_count_up_ends_on_the_maximum_and_calls_its_end_once(float steps, float seconds, int min, int max, bool atOnce)
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var label = UIKit.Text("coins", canvas.Node, "");
        var count = label.SceneObject.AddComponent<ZuTextChange>();
        count.changeSpeed = steps;
        count.changeTime = seconds;
        f.H.RunFrames(1);
        int ends = 0;
        var seen = new List<string>();
        count.UpdateTextValue(min, max, () => ends++);
        Assert.Equal(atOnce ? 1 : 0, ends);
        for (int i = 0; i < 120; i++)
        {
            // Read before the frame runs, so the text left by the call itself is checked as well.
            seen.Add(label.Text);
            f.H.RunFrames(1);
        }
        Assert.Equal(1, ends);
        Assert.Equal(max.ToString(), label.Text);
        // counting up never shows a number past the end
        Assert.All(seen.Where(s => s.Length > 0), s => Assert.InRange(int.Parse(s), min, max));
    }

    private static ZuImageCountDown CountDown(int seconds)
    {
        var canvas = UIKit.Canvas();
        var go = UIKit.Box("count", canvas.Node);
        go.AddComponent<Label>();
        // Inactive while the component is added and its fields are set, so it does not become
        // active with seconds and circleImg still missing.
        go.SetActive(false);
        var c = go.AddComponent<ZuImageCountDown>();
        c.seconds = seconds;
        c.circleImg = UIKit.Box("ring", go.Node).GetComponent<Image>();
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_count_down_shows_each_second_calls_back_a_second_after_one_and_starts_again_when_asked()
    {
        using var f = new TimerFixture();
        var c = CountDown(3);
        var label = c.GetComponent<Label>()!;
        var seen = new List<string>();
        float t0 = TimerFixture.Now, doneAt = -1;
        // A second argument of 0 means the component's own seconds field, here 3; a positive one
        // replaces it, as the restart with 2 shows.
        c.CountDown(() => doneAt = TimerFixture.Now - t0, 0);
        for (int i = 0; i < 60 * 5 && doneAt < 0; i++)
        {
            f.H.RunFrames(1);
            if (seen.Count == 0 || seen[^1] != label.Text)
                seen.Add(label.Text);
        }
        // Each number stands for a full second, so 0 is never shown: 1 lasts from second 2 to
        // second 3 and then the callback comes.
        Assert.Equal(["3", "2", "1"], seen);
        Assert.InRange(doneAt, 2.95f, 3.1f);
        // The ring follows the number and so ends at 1 of 3, not empty.
        Assert.Equal(1f / 3, c.circleImg!.FillAmount, 3);

        // again, from the start
        int second = 0;
        c.CountDown(() => second++, 2);
        f.H.RunFrames(1);
        Assert.Equal("2", label.Text);
        f.RunUntil(TimerFixture.Now + 2.2f);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_stopped_count_down_calls_nothing_and_leaves_no_timer_and_zero_seconds_end_at_once()
    {
        using var f = new TimerFixture();
        var c = CountDown(5);
        int done = 0;
        c.CountDown(() => done++, 0);
        // 70 frames are past the first second, so the count is stopped while it is ticking and not
        // before it began.
        f.H.RunFrames(70);
        c.CountDownStop();
        Assert.False(c.IsCounting);
        f.H.RunFrames(1);
        Assert.Equal(0, ZuTimer.EditorGetStats().Active);
        f.H.RunFrames(60 * 6);
        Assert.Equal(0, done);

        // With the field and the argument both 0 there is nothing to count; the callback runs
        // inside the call, and no frame is stepped before the checks.
        var none = CountDown(0);
        int zero = 0;
        none.CountDown(() => zero++, 0);
        Assert.Equal(1, zero);
        Assert.False(none.IsCounting);
    }

    /// <summary>
    /// A code is # with one of certain capital letters, and its colour runs to the next code or to
    /// the end of the text. In ab#Gcd#Ref the G segment takes cd and is closed before R opens for
    /// ef. Fix is an extension method called on a null Label, so it must work from the text alone.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("lose #1 life", "lose #1 life")]                                      // # and a digit: unchanged
    [InlineData("ab#Gcd#Ref", "ab<color=#4eff00>cd</color><color=#e83828>ef</color>")]
    [InlineData("#Gone #Gtwo", "<color=#4eff00>one </color><color=#4eff00>two</color>")] // the same code twice
    [InlineData("end#Y", "end<color=#fcff00></color>")]                               // a code at the end: empty and closed
    [InlineData("#x and #Bblue", "#x and <color=#00e4ff>blue</color>")]               // other #x copied
    public void Colour_codes_become_closed_colour_segments(string origin, string fixedText) =>
        Assert.Equal(fixedText, ((Label?)null).Fix(origin));

    /// <summary>
    /// Alter finds its parts by path, so these names and this nesting are what it depends on.
    /// Passing false leaves out the cancel button and its label to provoke the missing part
    /// messages.
    /// </summary>
    private static Alter Dialog(bool complete = true)
    {
        var canvas = UIKit.Canvas();
        var root = UIKit.Box("Alter", canvas.Node, 0, 0, 600, 400, image: false);
        root.SetActive(false);
        var bg = UIKit.Box("goBg", root.Node, 0, 0, 600, 400);
        UIKit.Text("txtTitle", bg.Node, "");
        UIKit.Text("txtContent", bg.Node, "");
        var row = UIKit.Box("horizontal", bg.Node, 0, -120, 600, 100, image: false);
        var sure = UIKit.Box("btnSure", row.Node, -150, 0, 200, 80);
        sure.AddComponent<Button>();
        UIKit.Text("sureText", sure.Node, "");
        if (complete)
        {
            var cancel = UIKit.Box("btnCancel", row.Node, 150, 0, 200, 80);
            cancel.AddComponent<Button>();
            UIKit.Text("cancelText", cancel.Node, "");
        }
        var alter = root.AddComponent<Alter>();
        // Activated last, when the tree below it is complete, so the lookup meets finished
        // children.
        root.SetActive(true);
        return alter;
    }

    [Fact]
    public void The_dialog_acts_once_before_it_closes_and_hides_a_button_without_an_action()
    {
        using var f = new TimerFixture();
        var alter = Dialog();
        var calls = new List<string>();
        // The action notes whether the dialog still exists when it runs. The null in the cancel
        // action's place is what hides that button.
        alter.Bind("Quit the level?", "Progress is lost.", () => calls.Add(alter.IsDestroyed ? "after" : "before"), null, "Quit", "Stay");
        f.H.RunFrames(1);
        var sure = alter.Node.Find(Alter.SURE)!.SceneObject;
        Assert.False(alter.Node.Find(Alter.CANCEL)!.SceneObject.ActiveSelf);
        Assert.Equal("Quit", alter.Node.Find(Alter.SURE_TEXT)!.SceneObject.GetComponent<Label>()!.Text);
        // a double click: the second press lands on the closing dialog
        var at = UIKit.Centre(sure);
        UIKit.Mouse(f.H, at, true, 0);
        // No frame runs between the two presses, so the dialog has to refuse the second one by its
        // own state and cannot count on having been removed already.
        sure.GetComponent<Button>()!.Press();
        sure.GetComponent<Button>()!.Press();
        f.H.RunFrames(2);
        Assert.Equal(["before"], calls);
        Assert.True(alter.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_dialog_missing_a_part_says_which()
    {
        using var f = new TimerFixture();
        // The capture starts before the dialog is built, because the messages are logged during
        // building and no frame is stepped afterwards.
        using var log = new Vorn.Tests.LogCapture();
        Dialog(complete: false);
        Assert.Contains(log.Lines, l => l.Contains("no Button at \"goBg/horizontal/btnCancel\""));
        Assert.Contains(log.Lines, l => l.Contains("no Label at \"goBg/horizontal/btnCancel/cancelText\""));
    }

    /// <summary>
    /// At 1080 by 2340 the height becomes 2340 * 750 / 1080 = 1625 and the width 1625 * 750 / 1334
    /// = 913.6, cut to 913. At 1280 by 1024 the width leads: 1280 * 1334 / 1024 = 1667.5, cut to
    /// 1667, with the height following at 2965.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 750, 1334)]
    [InlineData(1080, 2340, 913, 1625)]   // narrower than the design: as tall as the screen asks
    [InlineData(750, 1334, 750, 1334)]
    [InlineData(1280, 1024, 1667, 2965)]  // wider: as tall as the screen asks, wider
    public void The_fill_size_keeps_the_design_proportions_and_covers_the_screen(int w, int h, float fw, float fh)
    {
        var size = SizeHelper.FillSize(w, h)!.Value;
        Assert.Equal(new Vector2(fw, fh), size);
        Assert.True(size.X / size.Y - 750f / 1334 < 0.002f);
    }

    /// <summary>
    /// 0 fits by width and 1 by height. At 450 by 800 the design would be 800 * 750 / 1334 = 449.8
    /// wide, under a pixel less than the screen, so it stays 0. At 1280 by 1024 it would be about
    /// 576 wide, clearly narrower, so 1. An empty window gives 0 without dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)]
    [InlineData(750, 1334, 0f)]
    [InlineData(450, 800, 0f)]    // the design's shape in whole pixels: less than a pixel off, still by width
    [InlineData(1280, 1024, 1f)]  // a desktop window: by height, the design's column whole on it
    [InlineData(0, 0, 0f)]
    public void The_UI_root_fits_a_wider_screen_by_its_height(int w, int h, float match) =>
        Assert.Equal(match, ZuCanvasMatch.MatchFor(w, h));

    [Fact]
    public void Fitting_skips_a_window_with_no_area_and_halves_for_a_side()
    {
        Assert.Null(SizeHelper.FillSize(0, 0));
        Assert.Null(SizeHelper.FillSize(1280, 0));
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var panel = UIKit.Box("panel", canvas.Node, 0, 0, 10, 10, image: false);
        panel.SetActive(false);
        panel.AddComponent<ZuHalfUIStrench>().isLeft = true;
        panel.SetActive(true);
        // Half of 750 is 375, and the left half's centre lies half of that, 187.5, left of the
        // canvas centre. No frame has run, so activation alone applies the size.
        Assert.Equal(new Vector2(375, 1334), panel.GetComponent<UIRect>()!.Size);
        Assert.Equal(-187.5f, panel.Node.LocalPosition.X);
    }

    [Fact]
    public void A_container_takes_its_contents_preferred_size()
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var box = UIKit.Box("bubble", canvas.Node, 0, 0, 10, 10, image: false);
        var label = UIKit.Text("text", box.Node, "A long press shows the details");
        // Overflow keeps the text on one line, so its preferred width does not depend on the 10
        // unit box it starts in.
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        label.SceneObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var adjust = box.AddComponent<AdjustSize>();
        adjust.child = label.UIRect;
        adjust.UpdateSizeDelta();
        var size = box.GetComponent<UIRect>()!.Size;
        Assert.Equal(label.PreferredWidth, size.X, 2);
        Assert.Equal(label.PreferredWidth, label.UIRect.Size.X, 2); // the child was fitted at once
        // The equalities above would also hold if both widths were 0, so this makes sure that real
        // text was measured.
        Assert.True(size.X > 100 && size.Y > 5);
    }
}
