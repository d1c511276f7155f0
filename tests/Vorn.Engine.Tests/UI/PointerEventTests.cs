/*
 * Tests which pointer events the event system sends, to whom and in what order. Recorder and
 * DragRecorder write "name:event" lines into a list shared by the objects of a test. Mouse, or a
 * local helper for touches, sets the input and runs one frame, and the test then compares the
 * list, so the order within a frame is checked too. Positions are pixels on the default screen,
 * whose centre is (375, 667), where an image made without an offset on the canvas lies.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class PointerEventTests
{
    private class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IDropHandler, ISelectHandler, IDeselectHandler
    {
        public List<string> Log = null!;
        protected void Add(string e) => Log.Add(Name + ":" + e);
        public void OnPointerEnter(PointerEventData d) => Add("enter");
        public void OnPointerExit(PointerEventData d) => Add("exit");
        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        /// <summary>
        /// The first click is plain "click"; a second one in quick succession is written "click2".
        /// </summary>
        public void OnPointerClick(PointerEventData d) => Add("click" + (d.ClickCount > 1 ? d.ClickCount.ToString() : ""));
        public void OnDrop(PointerEventData d) => Add($"drop({d.PointerDrag?.Name})");
        public void OnSelect(BaseEventData d) => Add("select");
        public void OnDeselect(BaseEventData d) => Add("deselect");
    }

    /// <summary>
    /// The drag interfaces are kept apart from Recorder, so an object with a plain Recorder can
    /// receive a drop but offers no drag of its own.
    /// </summary>
    private sealed class DragRecorder : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnInitializePotentialDrag(PointerEventData d) => Add("initDrag");
        /// <summary>
        /// Writes where the press began, not where the threshold was passed: pressed at 175 and
        /// begun at 186, it still reads 175.
        /// </summary>
        public void OnBeginDrag(PointerEventData d) => Add($"beginDrag@{d.PressPosition.X}");
        public void OnDrag(PointerEventData d) => Add("drag");
        public void OnEndDrag(PointerEventData d) => Add("endDrag");
    }

    private static Recorder Record(Image img, List<string> log, bool drag = false)
    {
        var r = drag ? new DragRecorder { Log = log } : new Recorder { Log = log };
        img.SceneObject.AddComponent(r);
        return r;
    }

    /// <summary>
    /// Moves the pointer and, unless down is null, sets the left button, then runs one frame. Null
    /// leaves the button as it was, so with the button held the move can become a drag.
    /// </summary>
    private static void Mouse(EngineHarness h, float x, float y, bool? down = null)
    {
        h.Platform.MoveMouse(new Vector2(x, y));
        if (down != null)
            h.Platform.SetMouseButton(MouseButton.Left, down.Value);
        h.RunFrames(1);
    }

    [Fact]
    public void AMouseThatAlsoReportsItselfAsATouchStillHoversWithOnePointer()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var canvas = UIKit.MakeCanvas("ui");
        Record(UIKit.MakeImage("button", canvas.Node, new Vector2(200, 100)), log);
        bool wasDown = false;
        // The five calls below give no touch, Began, Stationary, Ended, no touch. phase is worked
        // out before wasDown changes, because the queued callback runs later, inside Mouse.
        void Window(float x, float y, bool down)
        {
            // a desktop window: the held left button is touch 0 as well
            var phase = !down ? TouchPhase.Ended : wasDown ? TouchPhase.Stationary : TouchPhase.Began;
            if (down || wasDown)
                h.Platform.OnNextFrameInput(i =>
                {
                    i.Touches.Add(new Touch { FingerId = 0, Position = new Vector2(x, y), Phase = phase });
                    i.TouchesFromMouse = true;
                });
            wasDown = down;
            Mouse(h, x, y, down);
        }
        Window(375, 667, false);
        Window(375, 667, true);
        Window(375, 667, true);
        Window(375, 667, false);
        Window(375, 667, false);
        // One set of events for two reports of the same press, and no exit, since the mouse still
        // rests on the button after its touch has ended.
        Assert.Equal(new[] { "button:enter", "button:select", "button:down", "button:up", "button:click" }, log);
    }

    [Fact]
    public void PressAndReleaseClickTheNearestHandlerAboveTheHit()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var canvas = UIKit.MakeCanvas("ui");
        var button = UIKit.MakeImage("button", canvas.Node, new Vector2(200, 100));
        Record(button, log);
        UIKit.MakeImage("icon", button.Node, new Vector2(50, 50)); // the hit; it handles nothing itself

        Mouse(h, 10, 10);
        Mouse(h, 375, 667);
        Mouse(h, 375, 667, down: true);
        // 5 px of movement is below the drag threshold of 10, so this is still a click.
        Mouse(h, 380, 667, down: false);
        Mouse(h, 376, 667, down: true);
        Mouse(h, 376, 667, down: false);
        Mouse(h, 10, 10);
        // The second press adds no "select", because the button is still selected, and its click
        // counts as 2.
        Assert.Equal(new[]
        {
            "button:enter", "button:select", "button:down", "button:up", "button:click",
            "button:down", "button:up", "button:click2", "button:exit",
        }, log);
        Assert.False(h.Engine.GetSystem<EventSystem>()!.IsPointerOverObject());

        // released somewhere else: up goes to the pressed object, no click
        log.Clear();
        Mouse(h, 375, 667, down: true);
        Mouse(h, 10, 10, down: false);
        Assert.Equal(new[] { "button:enter", "button:down", "button:exit", "button:up" }, log);
    }

    /// <summary>
    /// The item spans x from 125 to 225 and the slot from 525 to 625, both centred on y = 667.
    /// </summary>
    [Fact]
    public void DragStartsPastTheThresholdAndDropsOnTheTargetUnderThePointer()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var canvas = UIKit.MakeCanvas("ui");
        Record(UIKit.MakeImage("item", canvas.Node, new Vector2(100, 100), new Vector2(-200, 0)), log, drag: true);
        Record(UIKit.MakeImage("slot", canvas.Node, new Vector2(100, 100), new Vector2(200, 0)), log);
        var es = h.Engine.GetSystem<EventSystem>()!;
        Assert.Equal(10, es.PixelDragThreshold);

        Mouse(h, 175, 667);
        Mouse(h, 175, 667, down: true);
        Mouse(h, 181, 667);            // 6 px: still a press
        Assert.DoesNotContain("item:beginDrag@175", log);
        Mouse(h, 186, 667);            // 11 px: the drag begins
        Mouse(h, 575, 667);            // over the slot
        Mouse(h, 575, 667, down: false);
        // Within a frame, exit and enter come before the drag, and at release the order is up,
        // drop, end. There is no click on the item.
        Assert.Equal(new[]
        {
            "item:enter", "item:select", "item:down", "item:initDrag",
            "item:beginDrag@175", "item:drag",
            "item:exit", "slot:enter", "item:drag",
            "item:up", "slot:drop(item)", "item:endDrag",
        }, log);
        Assert.Null(es.GetPointerData(EventSystem.MOUSE_LEFT_ID)!.PointerDrag);

        // a drag that ends back on its own object is not a click as well
        log.Clear();
        // 25 px out and back stays within the item, so it is the drag, not a missed target, that
        // holds back the click.
        Mouse(h, 175, 667, down: true);
        Mouse(h, 200, 667);
        Mouse(h, 175, 667, down: false);
        Assert.DoesNotContain(log, e => e.EndsWith(":click"));
        Assert.Contains("item:endDrag", log);
    }

    /// <summary>
    /// The panel spans x from 175 to 575, left 225 to 325 and right 425 to 525, so 375 is panel
    /// alone. Going from left to right the panel hears nothing, as it contains the pointer
    /// throughout.
    /// </summary>
    [Fact]
    public void MovingAcrossNestedObjectsEntersAndExitsOnlyWhatChanges()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var canvas = UIKit.MakeCanvas("ui");
        var panel = UIKit.MakeImage("panel", canvas.Node, new Vector2(400, 400));
        Record(panel, log);
        var left = UIKit.MakeImage("left", panel.Node, new Vector2(100, 100), new Vector2(-100, 0));
        var right = UIKit.MakeImage("right", panel.Node, new Vector2(100, 100), new Vector2(100, 0));
        Record(left, log);
        Record(right, log);

        Mouse(h, 375, 667);            // panel only
        Mouse(h, 275, 667);            // into left, still in panel
        Mouse(h, 475, 667);            // left -> right
        Mouse(h, 700, 667);            // out of everything
        Assert.Equal(new[]
        {
            "panel:enter", "left:enter", "left:exit", "right:enter", "right:exit", "panel:exit",
        }, log);

        // an object destroyed under the pointer is simply left
        log.Clear();
        Mouse(h, 475, 667);
        SceneObject.Destroy(right.SceneObject);
        Mouse(h, 476, 667);
        Assert.Equal(new[] { "panel:enter", "right:enter" }, log);
    }

    /// <summary>
    /// A lifted finger is nowhere, so the touch ends with an exit, where a mouse would go on
    /// hovering. The three calls are one finger, tied together by FingerId 3.
    /// </summary>
    [Fact]
    public void TouchesDriveTheSameEventsAndALiftedFingerLeaves()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var canvas = UIKit.MakeCanvas("ui");
        Record(UIKit.MakeImage("button", canvas.Node, new Vector2(200, 100)), log);
        void Touch(TouchPhase phase)
        {
            h.Platform.OnNextFrameInput(i => i.Touches.Add(new Touch { FingerId = 3, Position = new Vector2(375, 667), Phase = phase }));
            h.RunFrames(1);
        }
        Touch(TouchPhase.Began);
        Touch(TouchPhase.Stationary);
        Touch(TouchPhase.Ended);
        Assert.Equal(new[] { "button:enter", "button:select", "button:down", "button:up", "button:click", "button:exit" }, log);
    }

    /// <summary>
    /// Destroying the child leaves the panel under the pointer. One frame at the same spot and one
    /// a pixel on must both stay silent; the panel's single exit then shows that it still counted
    /// as entered.
    /// </summary>
    [Fact]
    public void DestroyingTheHoveredChildDoesNotEnterItsParentAgain()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var canvas = UIKit.MakeCanvas("ui");
        var panel = UIKit.MakeImage("panel", canvas.Node, new Vector2(300, 300));
        Record(panel, log);
        var child = UIKit.MakeImage("child", panel.Node, new Vector2(50, 50));
        Record(child, log);

        Mouse(h, 375, 667);
        Assert.Equal(new[] { "panel:enter", "child:enter" }, log);
        log.Clear();
        SceneObject.Destroy(child.SceneObject);
        Mouse(h, 375, 667);
        Mouse(h, 376, 667);
        Assert.Equal(Array.Empty<string>(), log);             // still over the panel: nothing to send
        Mouse(h, 10, 10);
        Assert.Equal(new[] { "panel:exit" }, log);
    }
}
