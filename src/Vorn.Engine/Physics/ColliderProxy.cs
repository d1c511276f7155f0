using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorn.Engine;

/// <summary>A collider's entry in the broad phase: its world shape and box, refreshed each step.</summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable
{
    public Collider Collider = null!;
    public uint Id;
    /// <summary>Its place in the physics system's list of proxies, or −1.</summary>
    public int Index = -1;
    public WorldShape Shape;
    public Vector3 Min, Max;
    /// <summary>False while the shape cannot be had (no mesh, a transform that is not a number): it then meets nothing.</summary>
    public bool Valid;
    private int m_refreshedStep = -1;
    private const float MAX_STRETCH_SPEED = 15f;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    // how far the shape moved over the last step, per second: the tree stretches a moving box
    // along it, so a creature walking on is re-inserted less often
    public JVector Velocity { get; private set; }
    public JBoundingBox WorldBoundingBox => new(WorldShape.ToJ(Min), WorldShape.ToJ(Max));

    private Matrix4x4 m_world;
    private ShapeStamp m_stamp;
    private bool m_built;

    /// <summary>Takes a (new or recycled) proxy for a collider just enabled.</summary>
    public void Reset(Collider collider, uint id)
    {
        Collider = collider;
        Id = id;
        m_built = false;
        m_refreshedStep = -1;
        Velocity = JVector.Zero;
        Refresh();
    }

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
        bool consecutive = m_refreshedStep == step - 1;
        m_refreshedStep = step;
        var before = Shape.Center;
        Refresh();
        var v = (Shape.Center - before) / Time.FIXED_STEP;
        // a jump (a pooled object placed anew) is not a speed: a box stretched by it would stay
        // huge and meet everything
        float speed = v.Length();
        if (speed > MAX_STRETCH_SPEED)
            v *= MAX_STRETCH_SPEED / speed;
        Velocity = consecutive && Valid && float.IsFinite(speed) ? WorldShape.ToJ(v) : JVector.Zero;
    }

    public void UpdateWorldBoundingBox(float dt) => RefreshForStep(PhysicsSystem.s_stepCounter);

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(Shape, origin, direction, out lambda, out normal);
}

/// <summary>The values a collider's shape is made from, compared to tell whether it must be built again.</summary>
internal readonly record struct ShapeStamp(System.Numerics.Vector4 A, System.Numerics.Vector4 B);
