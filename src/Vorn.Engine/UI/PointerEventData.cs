using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The state of one pointer (the mouse with one button, or one finger) handed to every pointer
/// event: where it is and moved, where it was pressed, and which objects it is over, pressed,
/// and drags. The event system keeps one per pointer and button and updates it each frame.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse button; the finger id for a touch.</summary>
    public int PointerId { get; internal set; }
    public MouseButton Button { get; internal set; }
    /// <summary>Screen pixels, origin top left, y down.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>When false, a drag begins with the first move instead of after the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that got the press (it gets the release and the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that was hit on press, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    internal SceneObject? LastPress { get; set; }
    /// <summary>Every object the pointer is inside, from the hit up its parents.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public Camera? EnterEventCamera => PointerCurrentRaycast.Camera;
    public Camera? PressEventCamera => PointerPressRaycast.Camera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress} drag {PointerDrag}";
}
