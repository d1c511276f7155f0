using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a render layer, an activation flag, a <see cref="Node"/>
/// for its place in the tree and an ordered list of components. Created objects join the active
/// scene of the current engine.
/// </summary>
public sealed class SceneObject
{
    public const string UNTAGGED = "Untagged";

    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;

    public SceneObject(string name = "SceneObject") : this(name, null) { }

    public SceneObject(string name, Node? parent)
    {
        Engine = GameEngine.Current ?? throw new InvalidOperationException("create an GameEngine before creating scene objects");
        Name = name;
        // Must exist before the placing below, as both SetParent and AddRoot reach the tree
        // through it.
        Node = new Node(this);
        if (parent != null)
        {
            // Takes the parent's scene, not the active one. Passing false keeps the local identity
            // pose, so the object starts at the parent's origin.
            Node.SetParent(parent, false);
        }
        else
        {
            Scene = Engine.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = UNTAGGED;
    /// <summary>Render layer, 0 to 31; cameras draw the layers in their mask.</summary>
    public int Layer { get; set; }
    public Node Node { get; }
    /// <summary>
    /// Set only by MoveToScene and the constructor, and the same for a whole tree. It is still null
    /// while the constructor parents the object, so SetParent then has no root entry to remove.
    /// </summary>
    public Scene? Scene { get; private set; }
    public bool ActiveSelf => m_activeSelf;
    /// <summary>
    /// Worked out by walking up the parents on each read, not cached; one inactive ancestor makes
    /// the whole subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy => m_activeSelf && (Node.Parent == null || Node.Parent.SceneObject.ActiveInHierarchy);
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    public IReadOnlyList<Component> Components => m_components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (m_activeSelf == active)
            return;
        // Read before the flag changes, to be compared with the new state. Under an inactive
        // parent both are false, so the flag is stored but nothing is refreshed.
        var was = ActiveInHierarchy;
        SceneChanges.Mark();
        m_activeSelf = active;
        OnHierarchyActiveChanged(was);
    }

    /// <summary>
    /// Callers pass the state from before their change and call this after it. Only a real flip
    /// reaches the engine, and a destroyed object is left alone.
    /// </summary>
    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        if (IsDestroyed || wasActive == ActiveInHierarchy)
            return;
        Engine.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        // The true argument lets a non-public parameterless constructor be used.
        return AddComponent((Component)Activator.CreateInstance(type, true)!);
    }

    /// <summary>Attaches an already constructed component; its create and enable steps run at once when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        // Both checks come before any change, so a refused component is neither attached nor
        // listed. A component belongs to one object at a time.
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        if (component.SceneObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'");
        // Owner and list entry are set before the engine is told, so steps it runs at once can
        // already find the object and its other components.
        component.SceneObject = this;
        m_components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// T may be an interface, as it is bound only to class. The earliest attached match wins,
    /// whether or not it is enabled.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed)
                return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed)
                list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = node.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into a list of the caller's (cleared first), so a frame allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed)
                list.Add(t);
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
            node.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object and takes the nearest match going up; inactive objects count too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        SceneChanges.Mark();
        m_components.Remove(c);
    }

    /// <summary>
    /// Only sets the flag and counts the change; detaching the node and dropping components are
    /// separate calls.
    /// </summary>
    internal void MarkDestroyed()
    {
        SceneChanges.Mark();
        IsDestroyed = true;
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        // by index: the children as a read-only list would box an enumerator at every spawn
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
            node.GetChild(i).SceneObject.MoveToScene(scene);
    }

    // ---- static helpers over the current engine ----

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        // Null and already destroyed objects are ignored, so calling twice does no harm.
        if (obj != null && !obj.IsDestroyed)
            obj.Engine.DestroyLater(obj);
    }

    /// <summary>Destroys the object and its subtree now; use only outside component steps of that object.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj != null && !obj.IsDestroyed)
            obj.Engine.DestroyNow(obj);
    }

    /// <summary>Moves a root object (or the root of its tree) to the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Engine.Scenes.MarkPersistent(obj);

    /// <summary>The first active object with that name, or, when the name holds '/', at that path from a root.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var engine = GameEngine.Current;
        if (engine == null)
            return null;
        if (nameOrPath.Contains('/'))
        {
            // Splits off the root name only: "/a/b/c" gives "a" and "b/c", and the rest goes to
            // Node.Find. With "a/" the rest is empty, which finds the root itself.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in engine.Scenes.AllRoots())
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    // When the path fails under this root, the loop goes on to the next active
                    // root of the same name.
                    var n = parts.Length > 1 ? root.Node.Find(parts[1]) : root.Node;
                    if (n != null && n.SceneObject.ActiveInHierarchy)
                        return n.SceneObject;
                }
            return null;
        }
        // Loaded scenes come first, in load order, then the persistent scene.
        foreach (var o in engine.Scenes.AllObjects())
            if (o.Name == nameOrPath && o.ActiveInHierarchy)
                return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        // Without a current engine the search runs over nothing and gives null.
        foreach (var o in GameEngine.Current?.Scenes.AllObjects() ?? Enumerable.Empty<SceneObject>())
            if (o.Tag == tag && o.ActiveInHierarchy)
                return o;
        return null;
    }

    public static List<SceneObject> FindObjectsWithTag(string tag) =>
        (GameEngine.Current?.Scenes.AllObjects() ?? Enumerable.Empty<SceneObject>()).Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>Components of type T in every loaded scene, in tree order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in GameEngine.Current?.Scenes.AllObjects() ?? Enumerable.Empty<SceneObject>())
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            // includeInactive also lets disabled components in, unlike GetComponentsInChildren,
            // which does not look at Enabled at all.
            foreach (var c in o.m_components)
                if (c is T t && !c.m_destroyed && (includeInactive || c.Enabled))
                    list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// Builds the full list before taking the first, so it costs a scan of every scene; inactive
    /// objects and disabled components are left out.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>A copy of <paramref name="original"/> and its subtree, named with "(Clone)" appended.</summary>
    public static SceneObject Instantiate(SceneObject original, Node? parent = null) =>
        Cloner.Clone(original, parent, original.Name + "(Clone)");

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = Instantiate(original, parent);
        // World values, even under a parent: the setters convert them. They are applied after
        // cloning, so code that runs during the clone sees the earlier pose.
        copy.Node.Position = position;
        copy.Node.Rotation = rotation;
        return copy;
    }

    public override string ToString() => Name;
}
