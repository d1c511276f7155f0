using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A button that tells a short press from a long one: the entry handler runs
/// <see cref="longPressTime"/> after the press, repeats start <see cref="m_startLongPressTime"/>
/// after it and come every <see cref="pressInterval"/> while held; a release before the entry is a
/// short press. A release cancels the pending entry, so a quick second press is never taken for a
/// long one. Drags are handed on to the nearest enclosing node that handles them (a scrolling list).
/// </summary>
public class ZuLongTouchButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void NodeDelegate(SceneObject go);
    public delegate void ExitDelegate(SceneObject go, int count);

    public bool _isRunning;
    public float longPressTime = 0.5f;
    public NodeDelegate? onLongClickEnterHandler;
    public NodeDelegate? onLongClickExectuteHandler;
    public ExitDelegate? onLongClickExitHandler;
    public NodeDelegate? onLongClickUpHandler;
    public float pressInterval = 0.2f;
    protected float m_time;
    protected bool m_isStartLongPress;
    protected float m_startLongPressTime = 1f;
    protected bool m_isExcuteLongHandler;
    protected int m_cnt;

    private readonly ZuTimer.Handle m_entry = new();

    /// <summary>Long-press entries of the current (or last) press.</summary>
    public int Count => m_cnt;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        m_entry.Cancel();
        m_time = 0;
        m_cnt = 0;
        m_isExcuteLongHandler = false;
        _isRunning = true;
        m_isStartLongPress = true;
        ZuTimer.In(longPressTime, LongPressEntry, m_entry);
    }

    private void LongPressEntry()
    {
        if (!m_isStartLongPress || IsDestroyed)
            return;
        m_cnt++;
        if (onLongClickEnterHandler != null)
        {
            m_isExcuteLongHandler = true;
            onLongClickEnterHandler(SceneObject);
        }
    }

    protected override void FrameStep()
    {
        if (!_isRunning)
            return;
        m_time += Time.DeltaTime;
        if (m_isStartLongPress)
        {
            if (m_time >= m_startLongPressTime)
            {
                m_isStartLongPress = false;
                m_time -= m_startLongPressTime;
            }
        }
        else if (m_time >= pressInterval)
        {
            onLongClickExectuteHandler?.Invoke(SceneObject);
            m_time -= pressInterval;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _isRunning = false;
        m_entry.Cancel();
        if (m_isExcuteLongHandler)
        {
            m_isStartLongPress = false;
            return;
        }
        if (m_isStartLongPress)
        {
            m_isStartLongPress = false;
            onLongClickUpHandler?.Invoke(SceneObject);
        }
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _isRunning = false;
        m_isStartLongPress = false;
        m_entry.Cancel();
        onLongClickExitHandler?.Invoke(SceneObject, m_cnt);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) =>
        EventListener.PassEvent<IBeginDragHandler>(eventData, static (h, d) => h.OnBeginDrag(d), SceneObject);

    public virtual void OnDrag(PointerEventData eventData) =>
        EventListener.PassEvent<IDragHandler>(eventData, static (h, d) => h.OnDrag(d), SceneObject);

    public virtual void OnEndDrag(PointerEventData eventData) =>
        EventListener.PassEvent<IEndDragHandler>(eventData, static (h, d) => h.OnEndDrag(d), SceneObject);

    protected override void DisableStep()
    {
        _isRunning = false;
        m_isStartLongPress = false;
        m_entry.Cancel();
    }

    protected override void DestroyStep()
    {
        m_entry.Cancel();
        // a destroyed button calls nothing again: let go of the handlers (a released script module's among them)
        onLongClickEnterHandler = onLongClickExectuteHandler = onLongClickUpHandler = null;
        onLongClickExitHandler = null;
    }
}
