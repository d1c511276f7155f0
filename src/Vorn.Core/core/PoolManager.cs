using System.Numerics;
using System.Reflection;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Pools scene-object instances per template object, so that play reuses instances instead of
/// instantiating and destroying them. An instance is told "OnSpawned" when handed out and
/// "OnDespawned" when taken back: every component on it and below it that has a parameterless
/// method of that name gets it called. Idle instances wait inactive under the manager's node,
/// which survives scene loads. Main thread only.
/// </summary>
public sealed class PoolManager : SingletonComponentAutoCreateNoDestroy<PoolManager>
{
    public const string MSG_SPAWNED = "OnSpawned";
    public const string MSG_DESPAWNED = "OnDespawned";

    /// <summary>Kept for the scene files that set it; not consulted.</summary>
    public bool logStatus;
    /// <summary>Parent of idle pooled instances.</summary>
    public Node? root;

    private Dictionary<SceneObject, ObjectPool<SceneObject>> m_templateLookup = new();
    private Dictionary<SceneObject, ObjectPool<SceneObject>> m_instanceLookup = new();

    // a template asset is pooled through one inactive instance of it kept under the manager
    private Dictionary<Template, SceneObject> m_prototypes = new();

    private static readonly Dictionary<(Type, string), MethodInfo?> s_handlers = new();
    private Action<object?>? m_releaseLater;

    protected override void Init()
    {
        m_templateLookup = new();
        m_instanceLookup = new();
        m_prototypes = new();
        root = Node;
    }

    /// <summary>Makes a pool of <paramref name="size"/> idle instances for the template, when it has none yet.</summary>
    public void WarmPool(SceneObject template, int size)
    {
        if (template == null)
        {
            Log.Error("PoolManager.WarmPool: no template object");
            return;
        }
        if (m_templateLookup.ContainsKey(template))
            return;
        m_templateLookup[template] = new ObjectPool<SceneObject>(() => InstantiateTemplate(template), size, static o => !o.IsDestroyed);
    }

    public SceneObject? SpawnObject(SceneObject template) => SpawnObject(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>An idle instance of the template (a new one when all are in use), placed, activated and told "OnSpawned".</summary>
    public SceneObject? SpawnObject(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (template == null)
        {
            Log.Error("PoolManager.SpawnObject: no template object");
            return null;
        }
        if (template.IsDestroyed)
        {
            Log.Error($"PoolManager.SpawnObject: the template '{template.Name}' has been destroyed");
            return null;
        }
        if (!m_templateLookup.ContainsKey(template))
            WarmPool(template, 1);
        var pool = m_templateLookup[template];
        var clone = pool.GetItem();
        if (clone == null || clone.IsDestroyed)
        {
            // someone destroyed pooled instances: start the template's pool afresh
            m_templateLookup.Remove(template);
            WarmPool(template, 1);
            pool = m_templateLookup[template];
            clone = pool.GetItem();
            if (clone == null || clone.IsDestroyed)
                return null;
        }
        clone.Node.Position = position;
        clone.Node.Rotation = rotation;
        clone.SetActive(true);
        Broadcast(clone, MSG_SPAWNED);
        m_instanceLookup[clone] = pool;
        return clone;
    }

    /// <summary>An idle instance of a template asset, as <see cref="SpawnObject(SceneObject)"/>; null when it cannot be built.</summary>
    public SceneObject? SpawnTemplate(Template template)
    {
        var prototype = PrototypeOf(template);
        return prototype == null ? null : SpawnObject(prototype);
    }

    /// <summary>The inactive instance of a template asset its pool copies, made on first use.</summary>
    public SceneObject? PrototypeOf(Template template)
    {
        if (template == null)
        {
            Log.Error("PoolManager.SpawnObject: no template");
            return null;
        }
        if (m_prototypes.TryGetValue(template, out var prototype) && !prototype.IsDestroyed)
            return prototype;
        var holder = PrototypeHolder();
        prototype = template.Instantiate(holder);
        if (prototype == null)
            return null;
        prototype.SetActive(false);
        prototype.Name = template.Name; // its copies carry the usual "(Clone)" name
        m_prototypes[template] = prototype;
        return prototype;
    }

    // inactive, so prototypes never run a step of their own
    private Node PrototypeHolder()
    {
        var holder = Node.FindChildByName("Prototypes");
        if (holder == null)
        {
            var o = new SceneObject("Prototypes", Node);
            o.SetActive(false);
            holder = o.Node;
        }
        return holder;
    }

    /// <summary>Takes a handed-out instance back, now or after <paramref name="delay"/> seconds; false when the manager did not hand it out.</summary>
    public bool ReleaseObject(SceneObject clone, float delay = 0f)
    {
        if (clone == null || !m_instanceLookup.ContainsKey(clone))
            return false;
        // one delegate for every delayed release: a hit's spark is let go this way many times a second
        if (delay > 0f)
            ZuTimer.In(delay, m_releaseLater ??= o => Release((SceneObject)o!), clone);
        else
            Release(clone);
        return true;
    }

    public void Release(SceneObject clone)
    {
        if (clone == null || !m_instanceLookup.TryGetValue(clone, out var pool))
            return;
        if (!clone.IsDestroyed)
        {
            Broadcast(clone, MSG_DESPAWNED);
            clone.SetActive(false);
            if (!IsDestroyed)
                clone.Node.SetParent(Node, false);
            pool.ReleaseItem(clone);
        }
        m_instanceLookup.Remove(clone);
    }

    /// <summary>A new, inactive instance of the template under <see cref="root"/>.</summary>
    public SceneObject InstantiateTemplate(SceneObject template)
    {
        var parent = root != null && !root.SceneObject.IsDestroyed ? root : null;
        var clone = SceneObject.Instantiate(template, parent);
        clone.SetActive(false);
        return clone;
    }

    /// <summary>Destroys every pooled instance, idle or handed out, and forgets every pool.</summary>
    public void ClearPool()
    {
        foreach (var pool in m_templateLookup.Values)
        {
            pool.Clear();
            var list = pool.GetObjPoolContainerList();
            foreach (var c in list)
                if (c.Item != null && !c.Item.IsDestroyed)
                    SceneObject.Destroy(c.Item);
            list.Clear();
        }
        foreach (var pool in m_instanceLookup.Values)
            pool.Clear();
        m_templateLookup.Clear();
        m_instanceLookup.Clear();
        foreach (var p in m_prototypes.Values)
            if (!p.IsDestroyed)
                SceneObject.Destroy(p);
        m_prototypes.Clear();
    }

    /// <summary>Pools made so far, by template (for inspection).</summary>
    public int PoolCount => m_templateLookup.Count;

    public ObjectPool<SceneObject>? GetPool(SceneObject template) => m_templateLookup.GetValueOrDefault(template);

    /// <summary>Each pool's template name, its size and how many of its objects are out (for the developer overlay).</summary>
    public IEnumerable<(string Name, int Size, int InUse)> PoolSizes() =>
        m_templateLookup.Select(p => (p.Key.IsDestroyed ? "?" : p.Key.Name, p.Value.Count, p.Value.CountUsedItems));

    /// <summary>Calls the parameterless method <paramref name="message"/> on every component of the object and its active children.</summary>
    public static void Broadcast(SceneObject obj, string message)
    {
        // a handler may spawn or release another instance: each broadcast takes its own list
        var components = s_broadcastLists.Count > 0 ? s_broadcastLists.Pop() : new List<Component>();
        try
        {
            obj.GetComponentsInChildren(components);
            Tell(components, message);
        }
        finally
        {
            components.Clear();
            s_broadcastLists.Push(components);
        }
    }

    private static readonly Stack<List<Component>> s_broadcastLists = new();

    /// <summary>Whether any component of the object or its active children has a handler for <paramref name="message"/> (so a caller that pools by itself can skip a broadcast nobody hears).</summary>
    public static bool Hears(SceneObject obj, string message)
    {
        var components = s_broadcastLists.Count > 0 ? s_broadcastLists.Pop() : new List<Component>();
        try
        {
            obj.GetComponentsInChildren(components);
            foreach (var c in components)
                if (Handler(c.GetType(), message) != null)
                    return true;
            return false;
        }
        finally
        {
            components.Clear();
            s_broadcastLists.Push(components);
        }
    }

    private static void Tell(List<Component> components, string message)
    {
        foreach (var c in components)
        {
            var m = Handler(c.GetType(), message);
            if (m == null)
                continue;
            try
            {
                m.Invoke(c, null);
            }
            catch (TargetInvocationException e)
            {
                // one faulty handler must not leave the instance half spawned
                EngineLog.Exception(e.InnerException ?? e);
            }
        }
    }

    private static MethodInfo? Handler(Type type, string message)
    {
        if (s_handlers.TryGetValue((type, message), out var m))
            return m;
        for (var t = type; t != null && m == null; t = t.BaseType)
            m = t.GetMethod(message, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        s_handlers[(type, message)] = m;
        return m;
    }
}
