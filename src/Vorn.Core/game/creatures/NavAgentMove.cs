using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Tap-to-move: a click or tap that is not on the UI sends the node's agent to the point hit under it.</summary>
public class NavAgentMove : Component
{
    public RaycastHit hitInfo;
    public NavMeshAgent? agent;
    public Camera? cam;

    protected override void FirstFrameStep()
    {
        agent = GetComponent<NavMeshAgent>();
        cam = Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
        if (agent == null)
            EngineLog.Error("error agent navmesh");
    }

    protected override void FrameStep()
    {
        if (agent == null || cam == null || !GameInputManager.IsClickTouch() || GameInputManager.IsTouchedUI())
            return;
        var p = GameInputManager.TouchPostion();
        cam.ScreenPointToRay(new Vector2(p.X, p.Y), out var origin, out var dir);
        if (Physics.Raycast(new Ray(origin, dir), out var hit))
        {
            hitInfo = hit;
            agent.SetDestination(hit.Point);
        }
    }
}
