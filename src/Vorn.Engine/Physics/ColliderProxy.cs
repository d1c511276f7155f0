using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorn.Engine;

/// <summary>A collider's entry in the broad phase: its world shape and box, refreshed each step.</summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable
{
    public Collider Collider = null!;
    public uint Id;
    public WorldShape Shape;
    public Vector3 Min, Max;
    private int m_refreshedStep = -1;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => new(WorldShape.ToJ(Min), WorldShape.ToJ(Max));

    /// <summary>Builds the world shape from the node's current transform.</summary>
    public void Refresh()
    {
        var world = Collider.Node.LocalToWorld;
        Collider.BuildWorldShape(world, ref Shape);
        Shape.GetBounds(out Min, out Max);
    }

    /// <summary>Refreshes once per physics step; the tree asks every proxy each update.</summary>
    public void RefreshForStep(int step)
    {
        if (m_refreshedStep == step)
            return;
        m_refreshedStep = step;
        Refresh();
    }

    public void UpdateWorldBoundingBox(float dt) => RefreshForStep(PhysicsSystem.s_stepCounter);

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(Shape, origin, direction, out lambda, out normal);
}
