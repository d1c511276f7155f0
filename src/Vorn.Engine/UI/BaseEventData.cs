namespace Vorn.Engine;

/// <summary>What every event carries: the event system and whether a handler marked it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public SceneObject? SelectedObject => EventSystem.CurrentSelected;

    public void Use() => Used = true;
    internal void Reset() => Used = false;
}
