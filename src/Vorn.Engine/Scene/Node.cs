using System.Numerics;
using System.Runtime.Intrinsics;

namespace Vorn.Engine;

/// <summary>
/// A scene object's place in the tree: parent, ordered children, and its local position, rotation
/// and scale. World values are derived from the chain of parents and cached until something moves.
/// </summary>
public sealed class Node
{
    private readonly List<Node> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 m_world = Matrix4x4.Identity;
    /// <summary>
    /// While this is set, the whole subtree is flagged too: reading a child's matrix first
    /// refreshes its ancestors, so a clean node never sits below a dirty one.
    /// </summary>
    private bool m_worldDirty = true;

    internal Node(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public Node? Parent { get; private set; }
    public int ChildCount => m_children.Count;
    /// <summary>
    /// The live list, not a copy: re-parenting or reordering children inside a foreach over it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Node> Children => m_children;
    public Node Root => Parent == null ? this : Parent.Root;

    public Node GetChild(int index) => m_children[index];

    // setting the value a node already has changes nothing, so its world (and its subtree's) stays
    // worked out: animations and looks set the same scale or pose on many nodes every frame
    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            if (Same(m_localPosition, value))
                return;
            m_localPosition = value;
            m_localDirty = true;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(m_localRotation, q))
                return;
            m_localRotation = q;
            m_localDirty = true;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            if (Same(m_localScale, value))
                return;
            m_localScale = value;
            m_localDirty = true;
            MarkDirty();
        }
    }

    // bit for bit, so a zero's sign or a NaN's payload set on purpose is kept
    private static bool Same(Vector3 a, Vector3 b) =>
        Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    private static bool Same(Quaternion a, Quaternion b) =>
        Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    public Vector3 LocalEulerAngles { get => Mathf.ToEuler(m_localRotation); set => LocalRotation = Mathf.Euler(value); }

    // kept while the node's own values stay: a node under a moving one (a creature's parts) has
    // its world worked out anew every frame from an unchanged local matrix
    private Matrix4x4 m_local;
    private bool m_localDirty = true;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (m_localDirty)
            {
                m_local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
                m_localDirty = false;
            }
            return m_local;
        }
    }

    /// <summary>Local to world transform (row vectors: p_world = p_local * LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (m_worldDirty)
                UpdateWorld();
            return m_world;
        }
    }

    private void UpdateWorld()
    {
        m_world = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
        m_worldDirty = false;
    }

    /// <summary>
    /// A matrix flattened by a zero scale has no inverse; identity is returned then, so world
    /// points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // the product applies its right operand first: local, then the parent's
        get => Parent == null ? m_localRotation : Parent.Rotation * m_localRotation;
        // Undoes the parent's rotation, so that the getter's Parent.Rotation * local gives the
        // value back.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Mathf.ToEuler(Rotation); set => Rotation = Mathf.Euler(value); }

    /// <summary>
    /// A plain product per axis up the chain; it leaves rotation out, so it is only approximate
    /// under a rotated parent with uneven scale.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? m_localScale : m_localScale * Parent.LossyScale;

    // the engine looks down +z, y up, x right
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Directions take the rotation alone, so position and scale do not affect them and their
    /// length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 gives no usable direction; the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = LookRotation(dir, up);
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // An up parallel to forward gives a cross product of zero, which cannot be normalized, so
        // the x axis takes its place.
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of x, y and z. Forward (0,0,1) with up (0,1,0) gives r = (1,0,0)
        // and u = (0,1,0), the identity.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Moves the node under <paramref name="parent"/> (null: to the root of its scene).</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // Starts at the new parent itself, so parenting a node to itself is refused too. A loop
        // would make Root and the other walks up the tree endless; checking before any change
        // leaves the tree intact on a throw.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent!.Name}'");

        // Activity and world values depend on the old parent, so they are read before the link
        // changes.
        var wasActive = SceneObject.ActiveInHierarchy;
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;

        if (Parent != null)
            Parent.m_children.Remove(this);
        else
            SceneObject.Scene?.RemoveRoot(SceneObject);

        Parent = parent;
        if (parent != null)
        {
            // The node joins as last child, and its whole subtree takes over the parent's scene.
            parent.m_children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
            SceneObject.Scene?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            // The setters below convert through the new parent, so they must run after Parent is
            // assigned. A world scale of 6 under a parent scale of 2 becomes a local 3.
            var ps = parent?.LossyScale ?? Vector3.One;
            Position = pos;
            Rotation = rot;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Without worldPositionStays no setter has run, and the cached matrix would still be the
        // one under the old parent.
        MarkDirty();
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    public int GetSiblingIndex() => Parent == null ? SceneObject.Scene?.RootIndex(SceneObject) ?? 0 : Parent.m_children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            SceneObject.Scene?.SetRootIndex(SceneObject, index);
            return;
        }
        SceneChanges.Mark();
        Parent.m_children.Remove(this);
        // The index counts the list without this node: moving A to 2 in A, B, C leaves B, C, which
        // gives B, C, A. Clamping lets int.MaxValue mean last.
        Parent.m_children.Insert(System.Math.Clamp(index, 0, Parent.m_children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The direct child with that name, or null.</summary>
    public Node? FindChildByName(string name)
    {
        foreach (var c in m_children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>A descendant by a path of child names separated by '/', or null.</summary>
    public Node? Find(string path)
    {
        var node = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this node.
        // Each step takes the first child of that name and does not go back to try a namesake.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChildByName(part);
            if (node == null)
                return null;
        }
        return node;
    }

    /// <summary>The first descendant at any depth with that name (depth first), or null.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in m_children)
        {
            if (c.Name == name)
                return c;
            var d = c.FindDeep(name);
            if (d != null)
                return d;
        }
        return null;
    }

    /// <summary>
    /// True for the node itself as well as for its ancestors.
    /// </summary>
    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other)
                return true;
        return false;
    }

    /// <summary>The path of names from the root down to this node, separated by '/'.</summary>
    public string GetPath() => Parent == null ? Name : Parent.GetPath() + "/" + Name;

    internal void DetachFromParentForDestroy()
    {
        SceneChanges.Mark();
        Parent?.m_children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        // Counted before the early return, since a second move of an already dirty node is still a
        // change.
        SceneChanges.Mark();
        if (m_worldDirty)
            return;
        m_worldDirty = true;
        foreach (var c in m_children)
            c.MarkDirty();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out; the world scale is then kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
