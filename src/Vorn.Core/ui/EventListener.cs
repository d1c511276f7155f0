using Vorn.Engine;

namespace Vorn;

/// <summary>Turns the pointer events of one UI node into plain callbacks with the node and the event data.</summary>
public abstract class PointerEventRelay : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go, PointerEventData eventData);

    public VoidDelegate? onClick, onDown, onEnter, onExit, onUp, onDragBegin, onDrag, onDragEnd;

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject, eventData);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject, eventData);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject, eventData);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onDragBegin?.Invoke(SceneObject, eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public override void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(SceneObject, eventData);
}

/// <summary>The pointer relay the core and the script module attach to a node.</summary>
public class EventListener : PointerEventRelay
{
    public static EventListener Get(SceneObject go) => go.GetComponent<EventListener>() ?? go.AddComponent<EventListener>();

    /// <summary>Hands an event to the nearest node at or above <paramref name="current"/>'s parent that handles events of kind <typeparamref name="T"/>.</summary>
    public static void PassEvent<T>(PointerEventData data, Action<T, PointerEventData> function, SceneObject current) where T : class, IEventSystemHandler
    {
        for (var n = current.Node.Parent; n != null; n = n.Parent)
        {
            var handler = n.SceneObject.GetComponent<T>();
            if (handler != null)
            {
                function(handler, data);
                return;
            }
        }
    }
}

/// <summary>The same relay as <see cref="EventListener"/>, kept as its own kind for the script module.</summary>
public class DynamicEventHelper : PointerEventRelay
{
    public static DynamicEventHelper Get(SceneObject go) => go.GetComponent<DynamicEventHelper>() ?? go.AddComponent<DynamicEventHelper>();
}

/// <summary>Turns the pointer and selection events of one UI node into callbacks with the node only.</summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick, onDown, onEnter, onExit, onUp, onSelect, onUpdateSelect;

    public static EventTriggerListener Get(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
}
