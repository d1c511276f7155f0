/*
 * Routes a node's UI events to callbacks held in a list. Each handler method passes its own event
 * kind and the event data to one shared dispatcher, which runs the matching entries in list order.
 * A subclass that overrides a handler without calling the base, as the pointer relays do, bypasses
 * the list for that kind, while handlers it leaves alone still use it.
 */
using Vorn.Engine;

namespace Vorn;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Select, UpdateSelected, InitializePotentialDrag, BeginDrag, EndDrag,
}

/// <summary>
/// Receives every pointer event the UI event system sends to its node and runs the entries set
/// for that kind. Relays derive from it and override the kinds they turn into plain callbacks.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISelectHandler, IUpdateSelectedHandler
{
    public sealed class Entry
    {
        /// <summary>
        /// Left unset, this is PointerEnter, the enum's zero value.
        /// </summary>
        public EventTriggerType eventID;
        public Action<BaseEventData>? callback;
    }

    /// <summary>
    /// Must not be null, since every dispatch copies it; an empty list just runs nothing.
    /// </summary>
    public List<Entry> triggers = new();

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        // Iterating a copy lets a callback add or remove entries without breaking the loop; such
        // changes take effect from the next dispatch. Two entries of one kind both run, and an
        // exception from the first stops the second.
        foreach (var e in triggers.ToArray())
            if (e.eventID == id)
                e.callback?.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
}
