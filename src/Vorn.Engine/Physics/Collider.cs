using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A shape that takes part in trigger detection and queries. It follows its node's world
/// transform, scale included. A collider belongs to the nearest <see cref="Rigidbody"/> on its
/// node or above it. Each time it is enabled it takes a new identity, so a collider disabled and
/// enabled again reports an exit and a fresh enter.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enters and exits instead of blocking.</summary>
    public bool IsTrigger;

    /// <summary>The shape's centre in the node's local space.</summary>
    public Vector3 Center;

    internal ColliderProxy? m_proxy;
    private Rigidbody? m_body;
    private int m_bodyVersion = -1;
    private Node? m_bodyParent;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            // looked up again when any body came or went, or the collider's node changed parent
            var parent = Node.Parent;
            if (m_bodyVersion != Rigidbody.s_version || parent != m_bodyParent)
            {
                m_body = FindBody();
                m_bodyVersion = Rigidbody.s_version;
                m_bodyParent = parent;
            }
            return m_body;
        }
    }

    /// <summary>The world bounding box as of the last physics step or query.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (m_proxy == null)
                return (Node.Position, Node.Position);
            m_proxy.Refresh();
            return (m_proxy.Min, m_proxy.Max);
        }
    }

    /// <summary>The physics layer: the object's layer.</summary>
    public int Layer => SceneObject.Layer;

    private Rigidbody? FindBody()
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var body = n.SceneObject.GetComponent<Rigidbody>();
            if (body != null && !body.IsDestroyed)
                return body;
        }
        return null;
    }

    /// <summary>Writes the world-space shape of this collider.</summary>
    internal abstract void BuildWorldShape(in Matrix4x4 world, ref WorldShape shape);

    /// <summary>The fields the shape is made from: while they and the transform stay, the shape does.</summary>
    internal abstract ShapeStamp Stamp();

    protected internal override void EnableStep() => Engine?.PhysicsSystem.Register(this);

    protected internal override void DisableStep() => Engine?.PhysicsSystem.Unregister(this);

    private GameEngine Engine => SceneObject.Engine;

    // world lengths of the node's local axes
    internal static Vector3 AxisScale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}
