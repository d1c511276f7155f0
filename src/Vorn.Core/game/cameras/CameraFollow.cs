using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Keeps a camera at a fixed offset from its node, after every frame.</summary>
public class CameraFollow : Component
{
    public Camera? cam;
    public Vector3 offset;

    protected override void AfterFrameStep()
    {
        if (cam != null && !cam.IsDestroyed)
            cam.Node.Position = Node.Position + offset;
    }
}
