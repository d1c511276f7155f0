/*
 * Sets the orthographic size so the design width fills the screen, then moves the node to make up
 * for the changed height. The size must be updated first, because the shift is computed from it.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Fits an orthographic camera to a design width, keeping the bottom edge of the view in place.</summary>
public class CameraSizeHandler : Component
{
    public Camera? cam;
    public float height;
    public float width;
    public bool keepBottomPos = true;
    public Node? thisTransform;
    public float posDiff;
    public Vector3 targetPos;

    protected override void FirstFrameStep()
    {
        thisTransform = Node;
        UpdateCameraSize();
        UpdatePosition();
    }

    public virtual void UpdateCameraSize()
    {
        if (cam == null || Screen.Width <= 0)
            return;
        // Half the view height: a width of 7.5 on a 750 x 1500 screen gives 7.5.
        cam.OrthographicSize = width / Screen.Width * Screen.Height * 0.5f;
    }

    public virtual void UpdatePosition()
    {
        if (cam == null)
            return;
        var node = thisTransform ?? Node;
        // With height 13.34 and size 7.5 this is -0.83, so the node moves up by 0.83 and the
        // bottom edge stays. The shift starts from the current position, so each call adds
        // another.
        posDiff = height * 0.5f - cam.OrthographicSize;
        targetPos = node.Position - node.Up * posDiff;
        if (keepBottomPos)
            node.Position = targetPos;
    }
}
