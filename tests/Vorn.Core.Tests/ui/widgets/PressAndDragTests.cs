/*
 * Covers pointer gestures: long press against short press, double click against single click, and
 * dragging a copy of an element onto a drop slot. Pointer states go in through UIKit.Mouse or
 * UIKit.Click and frames are stepped through the TimerFixture; the handlers append to lists or
 * counters, which are compared with the expected calls. Timing matters throughout, so presses are
 * placed by fixture time or by a known number of frames. DragRig holds the scene that the drag
 * tests share, together with one ordered log of the drag and drop callbacks.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public sealed class PressAndDragTests
{
    // a press script: seconds at which the pointer goes down and up, in order
    public static TheoryData<string, float[], bool, string[]> LongPresses => new()
    {
        { "a short press", [0f, 0.3f], true, ["up@0.3"] },
        { "a hold of 1.5 s", [0f, 1.5f], true, ["enter@0.5", "repeat@1.2", "repeat@1.4"] },
        { "short presses in a row", [0f, 0.3f, 0.35f, 0.65f, 0.7f, 1.0f], true, ["up@0.3", "up@0.65", "up@1.0"] },
        // the release cancels the first press's entry, so the second quick press is no long press
        { "a quick second press", [0f, 0.45f, 0.5f, 0.6f], true, ["up@0.45", "up@0.6"] },
        { "no entry handler, released at 0.7 s", [0f, 0.7f], false, ["up@0.7"] },
    };

    [Theory]
    [MemberData(nameof(LongPresses))]
    public void A_long_touch_button_tells_short_presses_from_long_ones(string what, float[] script, bool withEntry, string[] expected)
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var go = UIKit.Box("card", canvas.Node);
        var button = go.AddComponent<ZuLongTouchButton>();
        var calls = new List<string>();
        // The time goes into the log as text and is parsed back further down, so both directions
        // use the invariant culture; a decimal comma would break the round trip.
        string Now() => TimerFixture.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (withEntry)
            button.onLongClickEnterHandler = _ => calls.Add("enter@" + Now());
        button.onLongClickExectuteHandler = _ => calls.Add("repeat@" + Now());
        button.onLongClickUpHandler = _ => calls.Add("up@" + Now());
        f.H.RunFrames(1);
        float t0 = TimerFixture.Now;
        for (int i = 0; i < script.Length; i++)
        {
            f.RunUntil(t0 + script[i]);
            // times are counted from the first press
            if (i == 0)
                t0 = TimerFixture.Now;
            // The event is posted without running frames and handled in the single frame below, so
            // a press or release lands one frame after its scripted time.
            UIKit.Mouse(f.H, UIKit.Centre(go), down: i % 2 == 0, frames: 0);
            f.H.RunFrames(1);
        }
        // 1.5 s after the last release, so an entry or repeat timer that was not cancelled would
        // add a call and break the count.
        f.H.RunFrames(90);
        // each call within a frame or two of its time (the hold timer counts whole frames)
        var got = calls.Select(c => (Name: c.Split('@')[0], At: float.Parse(c.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture) - t0)).ToList();
        string shown = string.Join(", ", got.Select(g => $"{g.Name}@{g.At:0.00}"));
        Assert.True(got.Count == expected.Length, $"{what}: {shown}");
        // The tolerance of 0.06 s is between three and four frames, still far below the 0.2 s
        // between two repeats, so neighbouring calls cannot be mistaken for each other.
        for (int i = 0; i < expected.Length; i++)
        {
            var (name, at) = (expected[i].Split('@')[0], float.Parse(expected[i].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(got[i].Name == name && Math.Abs(got[i].At - at) < 0.06f, $"{what}: {shown}");
        }
        // the count is this press's long-press entries, handler or not
        float lastHold = script[^1] - script[^2];
        Assert.Equal(lastHold >= 0.5f ? 1 : 0, button.Count);
    }

    [Theory]
    [InlineData(1, 0f, 1, 0)]   // one click: a single click after the window
    [InlineData(2, 0f, 0, 1)]
    [InlineData(3, 0f, 0, 1)]   // three clicks in the window are one double click
    [InlineData(2, 1f, 0, 1)]   // in a paused menu (time scale 0) as well
    public void A_double_click_is_told_from_a_single_one(int clicks, float pausedScale, int singles, int doubles)
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var go = UIKit.Box("play", canvas.Node);
        var dc = go.AddComponent<ZuDoubleClick>();
        dc.interval = 0.25f;
        int s = 0, d = 0;
        dc.onClick = () => s++;
        dc.onDoubleClick = () => d++;
        f.H.RunFrames(1);
        // pausedScale works as a flag and not as the scale itself: any value above 0 stops game
        // time, so the click window has to run on unscaled time.
        if (pausedScale > 0)
            Time.TimeScale = 0;
        try
        {
            for (int i = 0; i < clicks; i++)
                UIKit.Click(f.H, go); // two frames a click: three clicks take 0.1 s
            // At most 6 frames have passed and the window is 15 (0.25 s), so nothing may be
            // reported yet. A double click, too, is announced only when the window closes, which
            // is how a third click gets absorbed.
            Assert.Equal((0, 0), (s, d));
            f.H.RunFrames(30);
            Assert.Equal((singles, doubles), (s, d));
        }
        finally
        {
            // TimeScale is static and would stay at 0 for later tests if an assertion threw before
            // this.
            Time.TimeScale = 1;
        }
    }

    private sealed class DragRig : IDisposable
    {
        public readonly TimerFixture F = new();
        public readonly ZuDragable Drag;
        public readonly ZuDropable Slot;
        public readonly SceneObject Item, SlotGo;
        public readonly List<string> Calls = new();

        /// <summary>
        /// With template false, copyTemplate stays null, which is the case where a drag must not
        /// start. The template is inactive, so it is not drawn or hit itself.
        /// </summary>
        public DragRig(bool template = true)
        {
            var canvas = UIKit.Canvas();
            Item = UIKit.Box("powerup", canvas.Node, -200, 0);
            var copy = UIKit.Box("powerupCopy", canvas.Node, 0, 0, 80, 80);
            copy.SetActive(false);
            SlotGo = UIKit.Box("slot", canvas.Node, 200, 0);
            Drag = Item.AddComponent<ZuDragable>();
            Drag.copyTemplate = template ? copy : null;
            Drag.container = canvas.Node;
            Drag.beginHandler = c => Calls.Add("begin");
            Drag.endHandler = c => Calls.Add("end");
            Slot = SlotGo.AddComponent<ZuDropable>();
            Slot.enterHandler = g => Calls.Add("enter " + g.Name);
            Slot.exitHandler = g => Calls.Add("exit " + g.Name);
            Slot.dropHandler = g => Calls.Add("drop " + g.Name);
            F.H.RunFrames(1);
        }

        /// <summary>
        /// Presses at the item's centre and moves in ten equal steps, because a single jump would
        /// skip the moves between. With release false the button stays down, so a test can inspect
        /// or interrupt a drag in progress.
        /// </summary>
        public void DragTo(Vector2 to, bool release = true)
        {
            var from = UIKit.Centre(Item);
            UIKit.Mouse(F.H, from, true);
            for (int i = 1; i <= 10; i++)
                UIKit.Mouse(F.H, Vector2.Lerp(from, to, i / 10f), true);
            if (release)
                UIKit.Mouse(F.H, to, false, 2);
        }

        /// <summary>
        /// Finds copies by the name that cloning gives the template, wherever they are parented,
        /// and skips those already destroyed.
        /// </summary>
        public int Copies => SceneObject.FindObjectsOfType<UIRect>().Count(r => r.SceneObject.Name.StartsWith("powerupCopy(Clone)") && !r.SceneObject.IsDestroyed);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Dragging_a_copy_onto_a_slot_drops_the_element_and_removes_the_copy()
    {
        using var r = new DragRig();
        r.DragTo(UIKit.Centre(r.SlotGo), release: false);
        Assert.Equal(1, r.Copies);
        // the copy follows the pointer and lets the slot under it be hit
        var copy = r.Drag.Copy!;
        Assert.True(Vector2.Distance(UIKit.Centre(copy), UIKit.Centre(r.SlotGo)) < 2f);
        UIKit.Mouse(r.F.H, UIKit.Centre(r.SlotGo), false, 2);
        // One list holds both sides' calls, so this fixes the order: the slot's drop comes before
        // the drag's end. The handlers receive the dragged element, powerup, and not its copy.
        Assert.Equal(["begin", "enter powerup", "drop powerup", "end"], r.Calls);
        Assert.Equal(0, r.Copies);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("focus lost")]
    [InlineData("destroyed")]
    public void A_drag_that_never_ends_removes_its_copy(string how)
    {
        using var r = new DragRig();
        r.DragTo(new Vector2(375, 400), release: false);
        Assert.Equal(1, r.Copies);
        if (how == "disabled")
            r.Drag.Enabled = false;
        else if (how == "focus lost")
            r.F.H.Platform.Post(new ApplicationEvent(ApplicationEventKind.Focus, false));
        else
            SceneObject.Destroy(r.Item);
        // No release is ever posted, so the copy can only have been removed by the disable, focus
        // or destroy path.
        r.F.H.RunFrames(2);
        Assert.Equal(0, r.Copies);
    }

    [Fact]
    public void Without_a_copy_template_a_drag_does_nothing_and_a_drop_of_a_top_level_element_is_safe()
    {
        using var r = new DragRig(template: false);
        r.DragTo(UIKit.Centre(r.SlotGo));
        Assert.DoesNotContain("begin", r.Calls);
        Assert.DoesNotContain("end", r.Calls);
        Assert.Equal(0, r.Copies);

        // an element at the top of its scene (no parent) dragged onto the slot
        var lone = new SceneObject("lone");
        // Its own canvas and raycaster make the object hittable without a parent, and the sorting
        // order places it over the rig's canvas.
        lone.AddComponent<Canvas>().SortingOrder = 5;
        lone.AddComponent<GraphicRaycaster>();
        var handle = UIKit.Box("grip", lone.Node, -200, -400);
        // The component is on the root while the pointer presses its child, so the drag has to
        // reach the parent. The slot then reports lone, the object with the ZuDragable, and not
        // grip; no copy template is needed for that.
        lone.AddComponent<ZuDragable>();
        r.F.H.RunFrames(1);
        var from = UIKit.Centre(handle);
        UIKit.Mouse(r.F.H, from, true);
        for (int i = 1; i <= 10; i++)
            UIKit.Mouse(r.F.H, Vector2.Lerp(from, UIKit.Centre(r.SlotGo), i / 10f), true);
        UIKit.Mouse(r.F.H, UIKit.Centre(r.SlotGo), false, 2);
        Assert.Contains("drop lone", r.Calls);
    }
}
