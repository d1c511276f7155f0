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
    /// <summary>False while the shape cannot be had (no mesh, a transform that is not a number): it then meets nothing.</summary>
    public bool Valid;
    private int m_refreshedStep = -1;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => new(WorldShape.ToJ(Min), WorldShape.ToJ(Max));

    private Matrix4x4 m_world;
    private ShapeStamp m_stamp;
    internal bool m_built;

    /// <summary>Builds the world shape from the node's current transform, unless neither it nor the shape's fields changed.</summary>
    public void Refresh()
    {
        var world = Collider.Node.LocalToWorld;
        var stamp = Collider.Stamp();
        if (m_built && world == m_world && stamp == m_stamp)
            return;
        m_built = true;
        m_world = world;
        m_stamp = stamp;
        Collider.BuildWorldShape(world, ref Shape);
        Shape.GetBounds(out Min, out Max);
        // a transform gone bad (a division by zero in game code) must not reach the tree
        // and a mesh collider without a mesh has no shape at all
        Valid = float.IsFinite(Min.X + Min.Y + Min.Z + Max.X + Max.Y + Max.Z + Shape.Radius + Shape.HalfLength)
            && (Shape.Kind != ShapeKind.Hull || Shape.Points is { Length: > 0 });
        if (!Valid)
            Min = Max = new Vector3(-1e9f);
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

/// <summary>The values a collider's shape is made from, compared to tell whether it must be built again.</summary>
internal readonly record struct ShapeStamp(System.Numerics.Vector4 A, System.Numerics.Vector4 B);
