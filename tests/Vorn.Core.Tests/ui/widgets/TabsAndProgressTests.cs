/*
 * Exercises progress bars, tab and page selectors, frame-paced animations, a ring marker and a
 * milestone row. Each test assembles its widget on a fresh fixture, sets the fields the widget
 * reads before starting it, then steps frames and compares what is shown. Many inputs are
 * deliberately out of range (NaN, a negative maximum, indexes outside the bar, a zero rate) and
 * must leave the state usable or unchanged. Tests that change the static Time.TimeScale put it
 * back in a finally block.
 */
using Vorn.Engine;

namespace Vorn.Core.Tests;

public sealed class TabsAndProgressTests
{
    [Theory]
    [InlineData(0.5f, null, 0.5f)]
    [InlineData(-1f, null, 0f)]
    [InlineData(float.NaN, null, 0f)]
    [InlineData(5f, 4, 1f)]
    [InlineData(3f, 4, 0.75f)]
    [InlineData(3f, 0, 0f)]     // no maximum: empty, not NaN
    [InlineData(3f, -2, 0f)]
    public void A_progress_bar_fills_clamped_and_never_NaN(float value, int? max, float fill)
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var bar = canvas.AddComponent<ZuProgressBar>();
        bar.forground = UIKit.Box("fill", canvas.Node).GetComponent<Image>();
        bar.forground!.Type = ImageType.Filled;
        // A null max picks the overload that takes a fraction; otherwise value is a whole number
        // out of max. So 3 of 4 fills 0.75 and 5 of 4 is held at 1.
        if (max is int m)
            bar.SetValue((int)value, m);
        else
            bar.SetValue(value);
        Assert.Equal(fill, bar.GetValue(), 4);
    }

    [Fact]
    public void Tabs_ignore_indexes_outside_the_bar_either_way_and_show_one_page()
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var tabs = new List<Button?>();
        var pages = new List<SceneObject?>();
        for (int i = 0; i < 3; i++)
        {
            tabs.Add(UIKit.Box("tab" + i, canvas.Node, -200 + 200 * i, 500).AddComponent<Button>());
            pages.Add(UIKit.Box("page" + i, canvas.Node, 0, -100, 600, 600, image: false));
        }
        var host = new SceneObject("host", canvas.Node);
        var list = host.AddComponent<ZuTabListCtrl>();
        list.tabBtnList = tabs;
        list.selectTabList = pages;
        // The lists have to be assigned first; Init then selects the first tab, so page 0 alone is
        // active before anyone clicks.
        list.Init();
        f.H.RunFrames(1);
        bool[] Shown() => pages.Select(p => p!.ActiveSelf).ToArray();
        Assert.Equal([true, false, false], Shown());
        UIKit.Click(f.H, tabs[2]!.SceneObject);
        Assert.Equal([false, false, true], Shown());
        // With three tabs the valid indexes are 0 to 2. The list covers one below, one just past
        // the end and one far past it; page 2 must stay shown through them.
        foreach (int bad in new[] { -1, 3, 99 })
            list.SetButtonState(bad);
        Assert.Equal([false, false, true], Shown());

        var cr = new SceneObject("cr", canvas.Node).AddComponent<ZuTabCRLike>();
        // The same buttons now serve both controllers, so a click on one reaches the list above as
        // well as this object.
        cr.buttons = tabs;
        cr.Init(-1); // selects nothing
        Assert.Equal(-1, cr.PreIndex);
        foreach (int bad in new[] { -1, -5, 3, 99 })
            cr.SetCurrentIndex(bad);
        Assert.Equal(-1, cr.curSelectIndex);
        UIKit.Click(f.H, tabs[1]!.SceneObject); // the first click only selects the clicked tab
        Assert.Equal(1, cr.curSelectIndex);
        cr.SetCurrentIndex(0);
        // PreIndex ends equal to the new index and not to the 1 that was left: once a change is
        // complete, both fields name the current tab.
        Assert.Equal((0, 0), (cr.curSelectIndex, cr.PreIndex));

        var sw = new SceneObject("sw", canvas.Node).AddComponent<ZuSwichPage>();
        sw.PageButtonTab = [.. tabs];
        sw.SetPageBtnByIndex(-1);
        sw.SetPageBtnByIndex(7);
        sw.SetPageBtnByIndex(0);
        // The selected button is moved behind its siblings in child order, which draws it over
        // them. tab0 was created first, so it can be last only if it was moved; the name filter
        // skips the other children of the canvas.
        Assert.Equal(tabs[0]!.Node, tabs[0]!.Node.Parent!.Children.Last(n => n.Name.StartsWith("tab")));
    }

    [Fact]
    public void A_row_shows_one_more_node_every_loopTimes_frames_and_refuses_zero()
    {
        using var f = new TimerFixture();
        var row = new SceneObject("row");
        var nodes = Enumerable.Range(0, 3).Select(i => new SceneObject("n" + i, row.Node)).ToArray();
        var show = row.AddComponent<ZuObjLoopShow>();
        show.objTab = nodes;
        show.loopTimes = 15;
        show.StartPlayImg();
        var seen = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            f.H.RunFrames(1);
            int n = nodes.Count(o => o.ActiveSelf);
            // Records a count when it differs from the previous one, so 60 frames shrink to the
            // order of changes. With 15 frames a step, the fourth change falls by frame 60, and
            // after 3 the row starts over at 1 without an empty step.
            if (seen.Count == 0 || seen[^1] != n)
                seen.Add(n);
        }
        Assert.Equal([1, 2, 3, 1, 2], seen);

        show.loopTimes = 0;
        f.H.RunFrames(5);
        Assert.Equal(2, nodes.Count(o => o.ActiveSelf)); // nothing moves on a refused count
        // Stopping shows the whole row, whatever step it had reached.
        show.StopPlayImg();
        Assert.All(nodes, n => Assert.True(n.ActiveSelf));
    }

    /// <summary>
    /// At 25 fps a sprite lasts 60 / 25 = 2.4 frames. Dropping the remainder would stretch that to
    /// 3 frames and give 20 changes in 60 frames instead of 25.
    /// </summary>
    [Theory]
    [InlineData(15f, 4, true, 60, 3)]    // once: stops on the fourth sprite
    [InlineData(25f, 5, false, 60, 25)]  // at 25 fps over 60 fps frames: 25 changes a second, the remainder kept
    [InlineData(0f, 4, false, 30, 0)]    // refused
    public void A_flip_book_keeps_its_pace(float fps, int count, bool once, int frames, int changes)
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var go = UIKit.Box("fx", canvas.Node);
        var tex = new Texture(1, 1);
        var sprites = Enumerable.Range(0, count).Select(i => (Sprite?)Sprite.Create(tex, "s" + i)).ToArray();
        var book = go.AddComponent<ZuFrameImg>();
        book.fps = fps;
        book.sprites = sprites;
        book.playOnce = once;
        book.SetUp();
        book.Play();
        var img = go.GetComponent<Image>()!;
        int seen = 0;
        Sprite? last = null;
        for (int i = 0; i < frames; i++)
        {
            f.H.RunFrames(1);
            // The first sprite is no change, because last is still null then. A null image is
            // skipped as well, and last keeps the sprite before it.
            if (img.Sprite != null && last != null && img.Sprite != last)
                seen++;
            last = img.Sprite ?? last;
        }
        // One change fewer is accepted, since the last one may fall just after the final frame.
        Assert.InRange(seen, changes - 1, changes);
        if (once)
        {
            Assert.False(book.IsPlaying);
            Assert.Same(sprites[^1], img.Sprite);
        }
        if (fps == 0)
            Assert.False(book.IsPlaying);
    }

    /// <summary>
    /// The width is the full zone, half of it on either side of the centre. For -178 against 175
    /// the short way round is 7 degrees, within 10, so it is inside; 160 is 15 away and outside; 0
    /// against 10 is exactly 10 and the edge counts as inside.
    /// </summary>
    [Theory]
    [InlineData(-178f, 175f, 20f, true)]   // across the ±180 seam
    [InlineData(170f, 175f, 20f, true)]
    [InlineData(160f, 175f, 20f, false)]
    [InlineData(0f, 10f, 20f, true)]
    [InlineData(-10f, 10f, 20f, false)]
    public void The_ring_zone_holds_angles_across_the_seam(float z, float centre, float width, bool inside) =>
        Assert.Equal(inside, ZuRingMarker.InZone(z, centre, width));

    [Fact]
    public void The_ring_needle_turns_by_frame_time()
    {
        using var f = new TimerFixture();
        var ring = new SceneObject("ring");
        var needle = new SceneObject("needle", ring.Node);
        var zone = new SceneObject("zone", ring.Node);
        var m = ring.AddComponent<ZuRingMarker>();
        m.marker = needle.Node;
        m.activer = zone.Node;
        m.StartRun(40);
        f.H.RunFrames(40); // the zone's turn (0.5 s) is over
        Assert.True(m.IsRunning);
        float Angle() => needle.Node.LocalEulerAngles.Z;
        float a0 = Angle();
        f.H.RunFrames(6);
        // StandardRot folds the difference, so a needle passing the full-turn seam in these 6
        // frames does not read as nearly 360. The sign is dropped because the direction is not
        // under test.
        float full = MathF.Abs(GameUtil.StandardRot(Angle() - a0));
        Time.TimeScale = 0.5f;
        try
        {
            a0 = Angle();
            f.H.RunFrames(6);
            float half = MathF.Abs(GameUtil.StandardRot(Angle() - a0));
            Assert.Equal(30f, full, 1);  // 5 degrees per 1/60 s
            Assert.Equal(15f, half, 1);
        }
        finally
        {
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void Milestones_come_last_first_gap_apart_then_the_completion()
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var bar = canvas.AddComponent<ZuProgressBar>();
        bar.forground = UIKit.Box("fill", canvas.Node, 0, 0, 600, 20).GetComponent<Image>();
        var tpl = UIKit.Box("star", canvas.Node, 0, 0, 20, 20);
        tpl.SetActive(false);
        var holder = new SceneObject("prog", canvas.Node);
        holder.SetActive(false); // fields first: the bar's width is taken when it is created
        var prog = holder.AddComponent<ZuDynamicNodeProg>();
        prog.zuProgressBar = bar;
        prog.nodeTemplate = tpl.GetComponent<UIRect>();
        prog.gap = 0.25f;
        holder.SetActive(true);
        f.H.RunFrames(1);
        // Offsets run from the middle of the 600 wide bar: (1 - 0.5) * 600 = 300, and in the same
        // way 0.2 gives -180.
        Assert.Equal(new System.Numerics.Vector3(300, 0, 0), prog.GetNodeOffset(1f));

        var events = new List<string>();
        float t0 = TimerFixture.Now;
        // With immediately true the first milestone appears inside the call and the others follow
        // a gap apart. With false, as used further down, the whole set and the completion come
        // within the call.
        prog.Init([0.2f, 0.5f, 1f], immediately: true, () => events.Add($"done@{TimerFixture.Now - t0:0.00}"));
        Assert.Single(prog.Milestones); // the first at once
        // 90 frames are 1.5 s, twice the expected 0.75 s, so a completion that never comes ends
        // the loop and fails the comparison. The completion falls one more gap after the third
        // milestone.
        for (int i = 0; i < 90 && !events.Any(e => e.StartsWith("done")); i++)
        {
            int before = prog.Milestones.Count;
            f.H.RunFrames(1);
            if (prog.Milestones.Count != before)
                events.Add($"{prog.Milestones.Count}@{TimerFixture.Now - t0:0.00}");
        }
        Assert.True(events.SequenceEqual(["2@0.25", "3@0.50", "done@0.75"]), string.Join(" ", events));
        // the last value's milestone first, at its place once its slide is over
        f.H.RunFrames(40);
        // Milestones keeps creation order, and creation starts from the last value: index 0
        // belongs to 1 and index 2 to 0.2.
        Assert.Equal(300f, prog.Milestones[0].Node.LocalPosition.X, 1);
        Assert.Equal(-180f, prog.Milestones[2].Node.LocalPosition.X, 1);

        events.Clear();
        prog.Init([0.2f, 0.5f, 1f], immediately: false, () => events.Add("done"));
        Assert.Equal(["done"], events); // all in the same frame, the completion at once
        // Still 3 and not 6: a new Init replaces the milestones of the one before.
        Assert.Equal(3, prog.Milestones.Count);
    }
}
