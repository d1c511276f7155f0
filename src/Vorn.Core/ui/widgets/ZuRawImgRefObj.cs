using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>A picture of a 3D model that turns the model about the world's up axis when dragged sideways, and reports clicks that are not drags.</summary>
public class ZuRawImgRefObj : Component
{
    public delegate void ClickCallback(SceneObject? go);

    public ClickCallback? clickCallback;
    public ClickCallback? dragBeginCallback;
    public ClickCallback? dragEndCallback;
    public ClickCallback? dragCallback;
    public SceneObject? bindObj;
    protected bool m_isDrag;

    protected override void FirstFrameStep()
    {
        var l = EventListener.Get(SceneObject);
        l.onDragBegin = (_, _) =>
        {
            m_isDrag = true;
            dragBeginCallback?.Invoke(bindObj);
        };
        l.onDrag = (_, e) =>
        {
            if (bindObj != null && !bindObj.IsDestroyed && e.Delta.X != 0)
                bindObj.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -e.Delta.X * MathF.PI / 180f) * bindObj.Node.Rotation;
            dragCallback?.Invoke(bindObj);
        };
        l.onClick = (_, _) =>
        {
            if (!m_isDrag)
                clickCallback?.Invoke(bindObj);
        };
        l.onDragEnd = (_, _) =>
        {
            m_isDrag = false;
            dragEndCallback?.Invoke(bindObj);
        };
    }
}
