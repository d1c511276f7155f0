using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorn.Engine;

/// <summary>
/// The physics of one engine, run in each fixed step: dynamic bodies move, then every collider's
/// world shape is refreshed, the broad phase (a grid over the ground, which looks only at pairs
/// that could report) offers candidate pairs and the narrow phase keeps those that overlap; the
/// dynamic tree is kept for the ray queries, brought up to date when one asks. Pairs that began or ended since the last step are sent
/// to both sides as <see cref="Component.TriggerExitStep"/>, then <see cref="Component.TriggerEnterStep"/>,
/// in the order of the colliders' identities, so a replay sees the same calls.
/// A collider that is disabled, destroyed or deactivated (a pool release) simply leaves the world:
/// its pairs end, so the next step sends their exits.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    internal static int s_stepCounter;

    private readonly DynamicTree m_tree;
    private readonly List<Rigidbody> m_bodies = new();
    private readonly Stack<ColliderProxy> m_freeProxies = new();
    private TriggerPair[] m_previous = new TriggerPair[64];
    private TriggerPair[] m_current = new TriggerPair[64];
    private int m_previousCount, m_currentCount;
    private Component[] m_scratch = new Component[16];
    private ulong[] m_keys = new ulong[64];
    private uint m_nextId;
    private int m_colliderCount;

    public PhysicsSystem()
    {
        // the tree serves the queries only: the trigger pass finds its pairs itself (see FindPairs),
        // so the tree keeps no pairs
        m_tree = new DynamicTree(static (_, _) => false);
        m_rayPre = RayPre;
    }

    /// <summary>Colliders in the broad phase now.</summary>
    public int ColliderCount => m_colliderCount;

    /// <summary>Overlapping trigger pairs found by the last step.</summary>
    public int TriggerPairCount => m_previousCount;

    internal void Register(Collider c)
    {
        if (c.m_proxy != null)
            return;
        var p = m_freeProxies.Count > 0 ? m_freeProxies.Pop() : new ColliderProxy();
        p.Reset(c, ++m_nextId);
        c.m_proxy = p;
        // every proxy stays active: the tree forgets pairs of two inactive proxies
        m_tree.AddProxy(p, true);
        AddProxy(p);
        m_colliderCount++;
    }

    internal void Unregister(Collider c)
    {
        var p = c.m_proxy;
        if (p == null)
            return;
        c.m_proxy = null;
        m_tree.RemoveProxy(p);
        RemoveProxy(p);
        p.Collider = null!;
        m_freeProxies.Push(p);
        m_colliderCount--;
    }

    internal void AddBody(Rigidbody b)
    {
        if (!m_bodies.Contains(b))
            m_bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody b) => m_bodies.Remove(b);

    protected internal override void PhysicsStep()
    {
        float dt = Time.FIXED_STEP;
        for (int i = 0; i < m_bodies.Count; i++)
            m_bodies[i].Integrate(dt);

        s_stepCounter++;
        FindPairs();
        if (m_keys.Length < m_current.Length)
            m_keys = new ulong[m_current.Length];
        for (int i = 0; i < m_currentCount; i++)
            m_keys[i] = m_current[i].Key;
        Array.Sort(m_keys, m_current, 0, m_currentCount);

        // the new set becomes the previous one before anyone hears of it: a callback that
        // disables a collider then affects only the next step
        var before = m_previous;
        int beforeCount = m_previousCount;
        (m_previous, m_current) = (m_current, m_previous);
        m_previousCount = m_currentCount;
        var now = m_previous;
        int nowCount = m_previousCount;

        // exits first, then enters, each in key order
        for (int i = 0, j = 0; i < beforeCount; i++)
        {
            while (j < nowCount && now[j].Key < before[i].Key)
                j++;
            if (j >= nowCount || now[j].Key != before[i].Key)
                Dispatch(before[i], enter: false);
        }
        for (int i = 0, j = 0; i < nowCount; i++)
        {
            while (j < beforeCount && before[j].Key < now[i].Key)
                j++;
            if (j >= beforeCount || before[j].Key != now[i].Key)
                Dispatch(now[i], enter: true);
        }
        // the old array is reused next step; drop its references now
        Array.Clear(before, 0, beforeCount);
    }

    internal static bool Overlap(ColliderProxy a, ColliderProxy b) => WorldShape.Overlap(a.Shape, b.Shape);

    private void Dispatch(in TriggerPair pair, bool enter)
    {
        Deliver(pair.A, pair.BodyA, pair.B, enter);
        Deliver(pair.B, pair.BodyB, pair.A, enter);
    }

    // both the collider's object and, when it is elsewhere, its body's object hear of it; the body
    // is the one the pair was seen with, so an exit reaches whoever heard the enter
    private void Deliver(Collider self, Rigidbody? body, Collider other, bool enter)
    {
        var obj = self.SceneObject;
        DeliverTo(obj, other, enter);
        if (body != null && body.SceneObject != obj && !body.IsDestroyed)
            DeliverTo(body.SceneObject, other, enter);
    }

    private void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var list = obj.Components;
        int n = list.Count;
        // a callback may add components or start another delivery: walk a copy of our own
        var scratch = m_scratch;
        if (m_delivering || scratch.Length < n)
            scratch = new Component[Math.Max(n, 16)];
        if (!m_delivering && scratch != m_scratch)
            m_scratch = scratch;
        for (int i = 0; i < n; i++)
            scratch[i] = list[i];
        bool outer = !m_delivering;
        m_delivering = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = scratch[i];
                scratch[i] = null!;
                if (c.IsDestroyed)
                    continue;
                try
                {
                    if (enter)
                        c.TriggerEnterStep(other);
                    else
                        c.TriggerExitStep(other);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            if (outer)
                m_delivering = false;
        }
    }

    private bool m_delivering;

    internal readonly record struct TriggerPair(ulong Key, Collider A, Collider B, Rigidbody? BodyA, Rigidbody? BodyB);
}
