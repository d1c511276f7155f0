using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The physics settings (gravity, which layers meet) and the queries of the current engine.
/// Queries see the colliders as they were at the last physics step, or when they were enabled.
/// Triggers are included unless asked otherwise: coins are trigger boxes that the magnet finds.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static readonly uint[] s_ignore = new uint[32];

    public static Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> report triggers.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            s_ignore[a] |= 1u << b;
            s_ignore[b] |= 1u << a;
        }
        else
        {
            s_ignore[a] &= ~(1u << b);
            s_ignore[b] &= ~(1u << a);
        }
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (s_ignore[a] & (1u << b)) != 0;
    }

    /// <summary>Every layer meets every other again (the default).</summary>
    public static void ResetLayerCollisions() => Array.Clear(s_ignore);

    internal static bool LayersCollide(int a, int b) => (s_ignore[a & 31] & (1u << (b & 31))) == 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is a number from 0 to 31");
    }

    private static PhysicsSystem? World => GameEngine.Current?.PhysicsSystem;

    /// <summary>The colliders meeting a sphere (a new array; see the list overload to reuse one).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var world = World;
        if (world == null)
            return [];
        var list = new List<Collider>();
        world.OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the colliders meeting a sphere; returns their number.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var world = World;
        if (world == null)
        {
            results.Clear();
            return 0;
        }
        return world.OverlapSphere(center, radius, results, layerMask, includeTriggers);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        return World?.Raycast(ray, out hit, maxDistance, layerMask, includeTriggers) ?? false;
    }

    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var world = World;
        if (world == null)
            return [];
        var list = new List<RaycastHit>();
        world.RaycastAll(ray, list, maxDistance, layerMask);
        return list.ToArray();
    }

    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var world = World;
        if (world == null)
        {
            results.Clear();
            return 0;
        }
        return world.RaycastAll(ray, results, maxDistance, layerMask, includeTriggers);
    }
}
