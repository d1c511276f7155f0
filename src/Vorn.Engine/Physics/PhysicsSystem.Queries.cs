using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Vorn.Engine;

// overlap and ray queries against the shapes as of the last physics step (or their enable)
public sealed partial class PhysicsSystem
{
    private readonly List<ColliderProxy> m_found = new();
    private readonly DynamicTree.RayCastFilterPre m_rayPre;
    private int m_rayMask;
    private bool m_rayTriggers;

    // keeps only the colliders a query asks for, so the sort into enable order sees no others:
    // the coin magnet's sphere holds hundreds of flames and monsters and a few coins
    private struct ProxyList(List<ColliderProxy> into, int layerMask, bool includeTriggers) : IProxyVisit
    {
        public readonly void Visit(ColliderProxy p)
        {
            var c = p.Collider;
            if ((layerMask & (1 << (c.Layer & 31))) == 0 || (!includeTriggers && c.IsTrigger))
                return;
            into.Add(p);
        }
    }

    /// <summary>
    /// The list is held by reference, so finds reach the caller's list even if the struct is
    /// copied.
    /// </summary>
    private struct ProxySink(List<ColliderProxy> into) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item)
        {
            // Unregister sets Collider to null before a proxy is pooled, so a pooled proxy never
            // passes.
            if (item is ColliderProxy p && p.Collider != null && p.Valid)
                into.Add(p);
        }
    }

    /// <summary>
    /// Register hands out rising ids, so ascending id is enable order, whatever order the tree
    /// reports in.
    /// </summary>
    private static int CompareId(ColliderProxy a, ColliderProxy b) => a.Id.CompareTo(b.Id);
    private static readonly Comparison<ColliderProxy> s_byId = CompareId;

    /// <summary>Colliders on the layers of <paramref name="layerMask"/> that meet the sphere, in the order they were enabled.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        if (!(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z))
            return 0;
        var sphere = new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius };
        m_found.Clear();
        var sink = new ProxyList(m_found, layerMask, includeTriggers);
        QueryBox(center - new Vector3(radius), center + new Vector3(radius), ref sink);
        m_found.Sort(s_byId);
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var p in m_found)
            if (NarrowPhase.Overlap(sphere, p.Shape, identity, zero))
                results.Add(p.Collider);
        m_found.Clear();
        return results.Count;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!ValidRay(ray, maxDistance))
            return false;
        m_rayMask = layerMask;
        m_rayTriggers = includeTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        UpdateTree();
        if (!m_tree.RayCast(WorldShape.ToJ(ray.Origin), WorldShape.ToJ(ray.Direction), max, m_rayPre, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderProxy p || lambda > maxDistance)
            return false;
        hit = new RaycastHit(ray.Origin + ray.Direction * lambda, WorldShape.ToV(normal), lambda, p.Collider);
        return true;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        if (!ValidRay(ray, maxDistance))
            return 0;
        m_found.Clear();
        var sink = new ProxySink(m_found);
        var o = WorldShape.ToJ(ray.Origin);
        var d = WorldShape.ToJ(ray.Direction);
        UpdateTree();
        m_tree.Query(ref sink, o, d);
        m_found.Sort(s_byId);
        foreach (var p in m_found)
        {
            var c = p.Collider;
            if ((layerMask & (1 << (c.Layer & 31))) == 0 || (!includeTriggers && c.IsTrigger))
                continue;
            if (NarrowPhase.RayCast(p.Shape, o, d, out float lambda, out var normal) && lambda <= maxDistance)
                results.Add(new RaycastHit(ray.Origin + ray.Direction * lambda, WorldShape.ToV(normal), lambda, c));
        }
        m_found.Clear();
        // stable: equal distances keep the enable order
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
        return results.Count;
    }

    // the tree follows the steps only when a ray asks: most steps have none
    private void UpdateTree()
    {
        if (m_treeStep == s_stepCounter)
            return;
        m_treeStep = s_stepCounter;
        m_tree.Update(false, Time.FIXED_STEP);
    }

    private int m_treeStep = -1;

    /// <summary>
    /// Runs inside the tree's cast, so a filtered collider cannot hide one behind it.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderProxy p || p.Collider == null || !p.Valid)
            return false;
        var c = p.Collider;
        return (m_rayMask & (1 << (c.Layer & 31))) != 0 && (m_rayTriggers || !c.IsTrigger);
    }

    /// <summary>
    /// A NaN distance fails the comparison. The direction is zero for a default Ray or one built
    /// from a zero or non-finite vector.
    /// </summary>
    private static bool ValidRay(Ray ray, float maxDistance) =>
        maxDistance >= 0 && float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z) && ray.Direction != Vector3.Zero;
}
