using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A drop target for <see cref="ZuDragable"/>: tells when a dragged element enters or leaves it and
/// when it is dropped on it. The node handed on is the element that carries the
/// <see cref="ZuDragable"/>, not its copy.
/// </summary>
public class ZuDropable : Component, IPointerEnterHandler, IPointerExitHandler, IDropHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? enterHandler;
    public VoidDelegate? exitHandler;
    public VoidDelegate? dropHandler;

    private static SceneObject? Dragged(PointerEventData eventData) =>
        eventData.Dragging && eventData.PointerDrag is { IsDestroyed: false } d ? d : null;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (Dragged(eventData) is { } d)
            enterHandler?.Invoke(d);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (Dragged(eventData) is { } d)
            exitHandler?.Invoke(d);
    }

    // a destroyed target calls nothing again: let go of the handlers (a released script module's among them)
    protected override void DestroyStep() => enterHandler = exitHandler = dropHandler = null;

    public virtual void OnDrop(PointerEventData eventData)
    {
        var dragged = eventData.PointerDrag;
        if (dragged == null)
            return;
        // a dragged element at the top of its scene has no parent to name
        EngineLog.Warn(dragged.Node.Parent?.Name ?? "(no parent)");
        dropHandler?.Invoke(dragged);
    }
}
