/*
 * Takes the agent's position over to the node each frame and fires a walk or wait trigger when the
 * smoothed speed and the distance left change the moving state.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Moves its node along its agent itself and drives a walk/wait animation from the agent's motion.</summary>
public class NavAgentLocomotion : Component
{
    public Animator? anim;
    public NavMeshAgent? agent;
    public Vector2 smoothDeltaPosition;
    public Vector2 velocity;
    public object? antion;
    public bool isMove;

    protected override void FirstFrameStep()
    {
        anim = GetComponentInChildren<Animator>();
        agent = GetComponent<NavMeshAgent>();
        // The agent must not move the node itself, or there would be no gap left for FrameStep to
        // measure.
        if (agent != null)
            agent.UpdatePosition = false;
    }

    protected override void FrameStep()
    {
        if (agent == null)
            return;
        var w = agent.NextPosition - Node.Position;
        var delta = new Vector2(Vector3.Dot(Node.Right, w), Vector3.Dot(Node.Forward, w));
        float dt = Time.DeltaTime;
        // At 0.03 s per frame the new gap counts 0.2; the cap of 1 keeps long frames from
        // overshooting.
        smoothDeltaPosition = Vector2.Lerp(smoothDeltaPosition, delta, MathF.Min(1f, dt / 0.15f));
        if (dt > 1e-5f)
            velocity = smoothDeltaPosition / dt;
        bool shouldMove = velocity.Length() > 0.5f && agent.RemainingDistance > agent.Radius;
        if (shouldMove != isMove)
        {
            anim?.SetTrigger(shouldMove ? "walk" : "wait");
            isMove = shouldMove;
        }
        Node.Position = agent.NextPosition;
    }
}
