using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The pointer event system. Each frame, after input is read, it finds the UI element under every
/// pointer (the mouse, or each finger when there are touches) and sends enter and exit as the
/// pointer moves, down and up on press and release, click when released over the object that
/// took the press, begin drag, drag and end drag once the pointer moved
/// <see cref="PixelDragThreshold"/> pixels while pressed, and drop to the object under the pointer
/// where a drag ends. Events go to the nearest handler at or above the hit (see
/// <see cref="ExecuteEvents"/>). Pressing selects the nearest <see cref="ISelectHandler"/>.
///
/// A pointer is hit-tested only when it moved, a button changed, the UI's layout changed, or what
/// it was over left the scene; the mouse is tested once for its three buttons.
/// </summary>
public sealed partial class EventSystem : EngineSystem
{
    public const int MOUSE_LEFT_ID = -1;
    public const int MOUSE_RIGHT_ID = -2;
    public const int MOUSE_MIDDLE_ID = -3;

    private readonly Dictionary<int, PointerEventData> m_pointers = new();
    private readonly List<RaycastResult> m_hits = new();
    private readonly List<int> m_seen = new();
    private readonly List<int> m_gone = new();
    // fingers pressed and not yet lifted
    private readonly HashSet<int> m_fingersDown = new();
    private readonly List<SceneObject> m_scratch = new();
    private readonly List<SceneObject> m_exits = new();
    private BaseEventData? m_baseData;
    private bool m_selecting;
    private int m_seenLayout = -1;      // the UI layout the pointers were last tested against


    /// <summary>The event system of the running engine.</summary>
    public static EventSystem? Current => GameEngine.Current?.GetSystem<EventSystem>();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>When false no pointer is processed and no events are sent; the selection stays.</summary>
    public bool Enabled { get; set; } = true;
    public SceneObject? CurrentSelected { get; private set; }

    private BaseEventData BaseData
    {
        get
        {
            m_baseData ??= new BaseEventData(this);
            m_baseData.Reset();
            return m_baseData;
        }
    }

    /// <summary>The UI elements under a screen point (pixels, y down), front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        var ui = Engine.GetSystem<UISystem>();
        if (ui == null)
        {
            results.Clear();
            return;
        }
        ui.RaycastAll(screenPoint, results);
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPoint, list);
        return list;
    }

    /// <summary>Whether the pointer was over a UI element when last processed (the mouse by default).</summary>
    public bool IsPointerOverObject(int pointerId = MOUSE_LEFT_ID) =>
        m_pointers.TryGetValue(pointerId, out var data) && data.PointerEnter != null;

    /// <summary>The state of a pointer, or null when the system has not seen it.</summary>
    public PointerEventData? GetPointerData(int pointerId) => m_pointers.GetValueOrDefault(pointerId);

    public void SetSelected(SceneObject? selected)
    {
        if (m_selecting)
        {
            EngineLog.Error("SetSelected called while a selection is being changed; ignored");
            return;
        }
        if (selected == CurrentSelected)
            return;
        m_selecting = true;
        try
        {
            ExecuteEvents.Execute<IDeselectHandler, BaseEventData>(CurrentSelected, BaseData, static (h, d) => h.OnDeselect(d));
            CurrentSelected = selected;
            ExecuteEvents.Execute<ISelectHandler, BaseEventData>(CurrentSelected, BaseData, static (h, d) => h.OnSelect(d));
        }
        finally
        {
            m_selecting = false;
        }
    }

    protected internal override void InputStep()
    {
        if (!Enabled)
        {
            m_seenLayout = -1;
            return;
        }
        var input = Engine.InputState;
        var ui = Engine.GetSystem<UISystem>();
        ui?.EnsureLayout();
        // taken before any event runs: a handler that changes the UI has the pointers tested again next frame
        int layout = ui?.LayoutCount ?? 0;
        bool layoutChanged = layout != m_seenLayout;
        m_seenLayout = layout;
        m_seen.Clear();
        if (input.Touches.Count > 0 && !input.TouchesFromMouse)
        {
            foreach (var t in input.Touches)
            {
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                // a finger that ends without having begun touched and lifted within one frame: a tap
                bool pressed = t.Phase == TouchPhase.Began || (t.Phase == TouchPhase.Ended && !m_fingersDown.Contains(t.FingerId));
                if (released)
                    m_fingersDown.Remove(t.FingerId);
                else if (pressed)
                    m_fingersDown.Add(t.FingerId);
                bool known = m_pointers.ContainsKey(t.FingerId);
                var data = GetOrCreate(t.FingerId, MouseButton.Left, t.Position);
                m_seen.Add(t.FingerId);
                bool test = !known || pressed || released || layoutChanged || t.Position != data.Position || Stale(data);
                ProcessPointer(data, t.Position, pressed, released, held: !released, hovers: !released, test ? Raycast(t.Position) : null);
            }
        }
        else
        {
            var pos = input.MousePosition;
            // one position for the three buttons: tested once when any of them needs it
            RaycastResult? hit = null;
            bool test = layoutChanged;
            for (int b = 0; b < 3 && !test; b++)
            {
                var button = (MouseButton)b;
                test = !m_pointers.TryGetValue(-1 - b, out var known) || known.Position != pos || Stale(known)
                    || input.GetMouseButtonDown(button) || input.GetMouseButtonUp(button);
            }
            if (test)
                hit = Raycast(pos);
            for (int b = 0; b < 3; b++)
            {
                var button = (MouseButton)b;
                var data = GetOrCreate(-1 - b, button, pos);
                m_seen.Add(-1 - b);
                ProcessPointer(data, pos, input.GetMouseButtonDown(button), input.GetMouseButtonUp(button),
                    held: input.GetMouseButton(button), hovers: b == 0, hit);
            }
        }
        ReleaseVanished();

        if (CurrentSelected != null)
        {
            if (CurrentSelected.IsDestroyed)
                CurrentSelected = null;
            else
                ExecuteEvents.Execute<IUpdateSelectedHandler, BaseEventData>(CurrentSelected, BaseData, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private PointerEventData GetOrCreate(int id, MouseButton button, Vector2 position)
    {
        if (!m_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Button = button, Position = position };
            m_pointers[id] = data;
        }
        return data;
    }

    // a finger that stopped being reported without an end: release it so nothing stays pressed
    private void ReleaseVanished()
    {
        m_gone.Clear();
        foreach (var (id, data) in m_pointers)
            if (!m_seen.Contains(id) && (data.PointerPress != null || data.PointerDrag != null || data.PointerEnter != null || data.Dragging))
                m_gone.Add(id);
        foreach (var id in m_gone)
        {
            m_fingersDown.Remove(id);
            var data = m_pointers[id];
            ProcessPointer(data, data.Position, false, true, held: false, hovers: false, Raycast(data.Position));
        }
    }

    private RaycastResult Raycast(Vector2 position)
    {
        RaycastAll(position, m_hits);
        return m_hits.Count > 0 ? m_hits[0] : default;
    }

    // what the pointer was over is gone or hidden: its last hit no longer says what is under it
    private static bool Stale(PointerEventData data) =>
        data.PointerEnter is { } enter && (enter.IsDestroyed || !enter.ActiveInHierarchy)
        || data.PointerCurrentRaycast.Object is { } last && (last.IsDestroyed || !last.ActiveInHierarchy);

    // one pointer's frame: hover, press, release, drag
    /// <summary>Two presses on the same object closer than this (unscaled seconds) count as a double click.</summary>
    public const float DOUBLE_CLICK_TIME = 0.3f;

    // hit: what is under the pointer when it was tested this frame; null keeps its last hit
    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, bool held, bool hovers, RaycastResult? hit)
    {
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        if (hit is { } fresh)
            data.PointerCurrentRaycast = fresh;
        var target = data.PointerCurrentRaycast.Object;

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
            var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
            if (selectable != CurrentSelected)
                SetSelected(selectable);
        }

        var pressedObj = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(target, data, static (h, d) => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);

        float now = Time.UnscaledTime;
        if (pressedObj != null && pressedObj == data.LastPress && now - data.ClickTime < DOUBLE_CLICK_TIME)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.LastPress = pressedObj;

        data.PointerPress = pressedObj;
        data.RawPointerPress = target;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.PointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(PointerEventData data, SceneObject? target)
    {
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        bool dragged = data.PointerDrag != null && data.Dragging;
        if (dragged)
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(target, data, static (h, d) => h.OnDrop(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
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
            data.PointerDrag = null;
            data.Dragging = false;
            return;
        }
        if (!data.Dragging)
        {
            float threshold = data.UseDragThreshold ? PixelDragThreshold : 0;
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
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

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
        for (int i = data.Hovered.Count - 1; i >= 0; i--)
            if (!m_scratch.Contains(data.Hovered[i]))
            {
                m_exits.Add(data.Hovered[i]);
                data.Hovered.RemoveAt(i);
            }
        foreach (var o in m_exits)
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerExit(d));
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
