/*
 * Moves the node to the point under the pointer on each drag event and reports begin, drag and end
 * to optional callbacks. The begin event must come first when an axis is locked, since it stores
 * the coordinate that later moves restore.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>An axis that a dragged object keeps.</summary>
public enum EAxis { kNone = 0, kX = 1, kY = 2, kZ = 3 }

/// <summary>Drags a 3D object under the pointer on the plane through it facing the camera, optionally keeping one coordinate.</summary>
public class ZuDragable3d : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<Vector3>? beginDragAction;
    public Action<Vector3>? draggingAction;
    public Action<Vector3>? endDragAction;
    public Camera? renderCam;
    public EAxis lockAxis = EAxis.kNone;
    protected float m_lockValue;

    private static Vector3 Pointer(PointerEventData e) => new(e.Position.X, e.Position.Y, 0);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        var p = Node.Position;
        // With no locked axis the old value is kept, and OnDrag then does not read it.
        m_lockValue = lockAxis switch { EAxis.kX => p.X, EAxis.kY => p.Y, EAxis.kZ => p.Z, _ => m_lockValue };
        beginDragAction?.Invoke(Pointer(eventData));
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var cam = renderCam ?? Camera.Main;
        if (cam != null)
        {
            var p = CoordinateHelper.WorldFollowMousePos(Node, cam, Pointer(eventData));
            switch (lockAxis)
            {
                // Locked on kY with a stored 2, a pointer point of (5, 3, 1) becomes (5, 2, 1).
                case EAxis.kX: p.X = m_lockValue; break;
                case EAxis.kY: p.Y = m_lockValue; break;
                case EAxis.kZ: p.Z = m_lockValue; break;
            }
            Node.Position = p;
        }
        // Runs even when no camera was found and the node stayed put; callbacks get the pointer's
        // event position with z 0, not the node's position.
        draggingAction?.Invoke(Pointer(eventData));
    }

    public virtual void OnEndDrag(PointerEventData eventData) => endDragAction?.Invoke(Pointer(eventData));
}
