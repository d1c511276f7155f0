/*
 * Turns one pointer's position and button state for a frame into enter, exit, down, up, click,
 * drag and drop calls on UI handlers. ProcessPointer hit-tests the position and updates hover,
 * then runs Press, then either Release or Drag, so a press and release reported in the same frame
 * can still make a click. What must last between frames lives in the PointerEventData: Press fills
 * in the press and drag targets, Drag and Release act on them, and Release clears them. The hit,
 * scratch and exit lists are buffers shared between pointers and refilled before use.
 */
using System.Numerics;

namespace Vorn.Engine;

// one pointer's frame: hover, press, release, drag
public sealed partial class EventSystem
{
    /// <summary>Two presses on the same object closer than this (unscaled seconds) count as a double click.</summary>
    public const float DOUBLE_CLICK_TIME = 0.3f;

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, bool held, bool hovers)
    {
        data.Reset();
        // Taken before Position is overwritten: moving from (100, 50) to (104, 47) gives (4, -3).
        data.Delta = position - data.Position;
        data.Position = position;
        RaycastAll(position, m_hits);
        var hit = m_hits.Count > 0 ? m_hits[0] : default;
        data.PointerCurrentRaycast = hit;
        var target = hit.Object;

        if (hovers)
            HandleEnterExit(data, target);
        if (pressed)
            Press(data, target);
        if (released)
        {
            Release(data, target);
            if (!hovers)
                HandleEnterExit(data, null); // a lifted finger is over nothing
        }
        else if (held && !pressed)
            Drag(data);
    }

    private void Press(PointerEventData data, SceneObject? target)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        if (data.Button == MouseButton.Left)
        {
            // With no select handler at or above the target this is null, so a left press on empty
            // space clears the selection.
            var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
            if (selectable != CurrentSelected)
                SetSelected(selectable);
        }

        // The object that took the down event wins over a click handler. Release compares this
        // object with the click handler under the pointer, so a child that handles down under a
        // parent that handles click gets no click through to the parent.
        var pressedObj = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(target, data, static (h, d) => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);

        float now = Time.UnscaledTime;
        // ClickTime moves with each press, so only the gap to the previous one counts: presses at
        // 1.00, 1.20 and 1.45 on one object count 1, 2, 3, and one at 1.80 starts again at 1.
        if (pressedObj != null && pressedObj == data.LastPress && now - data.ClickTime < DOUBLE_CLICK_TIME)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.LastPress = pressedObj;

        data.PointerPress = pressedObj;
        data.RawPointerPress = target;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        // Runs after UseDragThreshold was set to true, so a handler can turn it off for this
        // press.
        if (data.PointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(PointerEventData data, SceneObject? target)
    {
        // Up goes to the object that took the press, wherever the pointer is now.
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // Drag clears EligibleForClick once a drag begins. Without a drag handler it returns
        // early, so any amount of movement still allows a click if the release is over the same
        // click handler.
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        bool dragged = data.PointerDrag != null && data.Dragging;
        if (dragged)
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(target, data, static (h, d) => h.OnDrop(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        // PointerDrag and Dragging are cleared only after this call, so the drop and end-drag
        // handlers can still read them; PointerPress is already null here.
        if (dragged)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null)
            return;
        if (data.PointerDrag.IsDestroyed || !data.PointerDrag.ActiveInHierarchy)
        {
            // The dragged object is gone or hidden, so the drag is dropped without an end-drag
            // event, and Release will send no drop either.
            data.PointerDrag = null;
            data.Dragging = false;
            return;
        }
        if (!data.Dragging)
        {
            float threshold = data.UseDragThreshold ? PixelDragThreshold : 0;
            // Measured from the press position and compared squared: with a threshold of 10, a
            // move of (6, 7) gives 85 and waits, while (6, 8) gives 100 and begins. A threshold of
            // 0 begins even without movement.
            if ((data.Position - data.PressPosition).LengthSquared() < threshold * threshold)
                return;
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            // a drag is not a click as well
            data.EligibleForClick = false;
        }
        if (!data.IsPointerMoving)
            return;
        if (data.PointerPress != data.PointerDrag)
        {
            // dragging something else cancels the press
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            // Cleared so that Release sends neither a second up nor a click.
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    /// <summary>
    /// Hovered holds the objects that were sent an enter and not yet an exit. Moving between two
    /// siblings exits the first and enters the second, while their shared parent stays hovered and
    /// gets no event.
    /// </summary>
    private void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            // leaving everything (or entering from nothing): exit whatever is hovered, deepest first
            m_scratch.Clear();
            for (var n = data.PointerEnter?.Node; n != null; n = n.Parent)
                if (data.Hovered.Remove(n.SceneObject))
                    m_scratch.Add(n.SceneObject);
            m_scratch.AddRange(data.Hovered); // ones no longer above it (moved or destroyed)
            data.Hovered.Clear();
            foreach (var o in m_scratch)
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerExit(d));
            data.PointerEnter = null;
            if (newEnter == null)
                return;
        }
        if (data.PointerEnter == newEnter)
            return;
        // the new object and everything above it, innermost first
        m_scratch.Clear();
        for (var n = newEnter.Node; n != null; n = n.Parent)
            m_scratch.Add(n.SceneObject);
        // exit what is hovered and not above the new object, deepest first; going by what was
        // entered (not the tree alone) also exits objects a destroyed or moved element left behind
        m_exits.Clear();
        for (var n = data.PointerEnter?.Node; n != null; n = n.Parent)
            if (!m_scratch.Contains(n.SceneObject) && data.Hovered.Remove(n.SceneObject))
                m_exits.Add(n.SceneObject);
        // Entries are appended outermost first, so walking backwards exits deeper ones first and
        // keeps the index valid after RemoveAt.
        for (int i = data.Hovered.Count - 1; i >= 0; i--)
            if (!m_scratch.Contains(data.Hovered[i]))
            {
                m_exits.Add(data.Hovered[i]);
                data.Hovered.RemoveAt(i);
            }
        foreach (var o in m_exits)
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerExit(d));
        // Set between the two passes: exit handlers still see the old object, enter handlers the
        // new one.
        data.PointerEnter = newEnter;
        // enter from the outermost new object inwards, the mirror of the exits; what is hovered already stays
        for (int i = m_scratch.Count - 1; i >= 0; i--)
        {
            if (data.Hovered.Contains(m_scratch[i]))
                continue;
            data.Hovered.Add(m_scratch[i]);
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(m_scratch[i], data, static (h, d) => h.OnPointerEnter(d));
        }
    }
}
