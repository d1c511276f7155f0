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
    private readonly List<SceneObject> m_scratch = new();
    private readonly List<SceneObject> m_exits = new();
    private BaseEventData? m_baseData;
    private bool m_selecting;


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
            return;
        var input = Engine.InputState;
        m_seen.Clear();
        if (input.Touches.Count > 0)
        {
            foreach (var t in input.Touches)
            {
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var data = GetOrCreate(t.FingerId, MouseButton.Left, t.Position);
                m_seen.Add(t.FingerId);
                ProcessPointer(data, t.Position, pressed, released, held: !released, hovers: !released);
            }
        }
        else
        {
            var pos = input.MousePosition;
            for (int b = 0; b < 3; b++)
            {
                var button = (MouseButton)b;
                var data = GetOrCreate(-1 - b, button, pos);
                m_seen.Add(-1 - b);
                ProcessPointer(data, pos, input.GetMouseButtonDown(button), input.GetMouseButtonUp(button),
                    held: input.GetMouseButton(button), hovers: b == 0);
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
            var data = m_pointers[id];
            ProcessPointer(data, data.Position, false, true, held: false, hovers: false);
        }
    }
}
