using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Simple questions about this frame's pointer that read the same with a mouse and with touches:
/// the mouse (button 0) is asked first, then the first touch. Main thread only.
/// </summary>
public static class GameInputManager
{
    /// <summary>The layer UI nodes sit on; a touch that begins over a node of this layer starts no gesture.</summary>
    public const string UI_LAYER_NAME = "UI";
    /// <summary>The number of the layer "UI".</summary>
    public static int UILayerIndex => LayerMask.NameToLayer(UI_LAYER_NAME);

    public static bool IsMobilePlatform => false;

    public static bool IsClickTouch() =>
        Input.GetMouseButtonUp(MouseButton.Left) || (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Ended);

    /// <summary>The mouse position, or on a phone the first touch (the mouse position when there is none).</summary>
    public static Vector3 TouchPostion()
    {
        if (IsMobilePlatform && Input.TouchCount > 0)
        {
            var p = Input.GetTouch(0).Position;
            return new Vector3(p.X, p.Y, 0);
        }
        var m = Input.MousePosition;
        return new Vector3(m.X, m.Y, 0);
    }

    public static bool IsTouchBegin() =>
        Input.GetMouseButtonDown(MouseButton.Left) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);

    public static bool IsTouchEnd() =>
        Input.GetMouseButtonUp(MouseButton.Left) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);

    public static bool IsTouchMoveing() =>
        Input.GetMouseButton(MouseButton.Left) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved);

    public static bool IsTouchedUI()
    {
        var es = EventSystem.Current;
        if (es == null)
            return false;
        if (IsMobilePlatform && Input.TouchCount > 0)
            return es.IsPointerOverObject(Input.GetTouch(0).FingerId);
        return es.IsPointerOverObject();
    }

    public static float GetAxisX() => Input.MouseDelta.X;
    // screen points are y down; the axis is y up
    public static float GetAxisY() => -Input.MouseDelta.Y;
    public static float GetMouseScrollWheel() => Input.ScrollDelta;

    public static bool IsDoubleDrag() =>
        Input.TouchCount >= 2 && (Input.GetTouch(0).Phase == TouchPhase.Moved || Input.GetTouch(1).Phase == TouchPhase.Moved);

    public static bool IsSingleDrag() =>
        Input.GetMouseButton(MouseButton.Left) || (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved);

    public static bool IsTouchMoved() => GetAxisX() != 0 || GetAxisY() != 0;
}
