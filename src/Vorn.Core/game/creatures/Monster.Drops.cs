/*
 * Rolls once whether the monster drops anything, then for each drop draws a template by weight,
 * spawns it from the pool and places it near the monster. All draws come from one generator, so
 * their number and order decide the result of a replay: an added or skipped draw shifts all later
 * ones.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

// what a dead monster drops: a weighted pick without replacement from its table, placed on the
// navigation surface near it, from the level's seeded generator
public partial class Monster
{
    private static readonly Vector3[] s_dropOffsets =
    [
        new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1), new(-1, 0, 1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, -1), new(0, 0, 0),
    ];

    /// <summary>
    /// Looked up on each use, so it follows the current level. The fallback serves when there is no
    /// level.
    /// </summary>
    private static Random Rng => LevelMgr.Instance?.Random ?? s_fallback;
    private static readonly Random s_fallback = new(1);

    protected virtual void CreateProps()
    {
        // Rolls 1 to 100, so a propsProbability of 30 passes 30 times in 100, and 0 never does.
        int r = Rng.Next(1, 101);
        if (r > propsProbability)
            return;
        // At most one drop per table row, and a missing table counts as none. The lowered number
        // is kept in the field.
        propsNums = Math.Min(propsNums, propsList?.Length ?? 0);
        if (propsNums < 1)
            return;
        var level = LevelMgr.Instance;
        var pool = PoolManager.Instance;
        for (int i = 0; i < propsNums; i++)
        {
            var template = TemplateRandom();
            if (template == null || pool == null)
                continue;
            var drop = pool.SpawnTemplate(template);
            if (drop == null)
                continue;
            if (level != null)
                drop.Node.SetParent(level.Node, true);
            var p = Node.Position;
            // Drops sit half a unit above the surface point. If none was found, they go around the
            // monster, with the index choosing a different offset for each of the first nine.
            drop.Node.Position = RandomPoint(p, 1f, out var q)
                ? q + new Vector3(0, 0.5f, 0)
                : new Vector3(p.X, p.Y + 0.5f, p.Z) + s_dropOffsets[i % 9];
        }
    }

    /// <summary>A template drawn by weight from the rows still able to drop, or null.</summary>
    protected Template? TemplateRandom()
    {
        if (propsList == null)
            return null;
        var candidates = new List<PropsInfo>();
        int sum = 0;
        foreach (var row in propsList)
            if (row != null && row.nums > 0)
            {
                candidates.Add(row);
                sum += row.probability;
            }
        // a stable sort: equal weights keep the table's order, so a replay picks the same row
        candidates = candidates.OrderBy(c => c.probability).ToList();
        foreach (var c in candidates)
        {
            // With weights 20 and 80, r is 1 to 99 and the first row wins up to 20. Otherwise sum
            // falls to 80, r is at most 79 and the second row must win. Null comes back if all
            // weights are 0.
            int r = sum <= 1 ? 1 : Rng.Next(1, sum);
            if (c.probability >= r)
            {
                // Counts down in the monster's own table, so the row stays eligible only until its
                // nums reaches 0.
                c.nums--;
                return c.templateObj;
            }
            sum -= c.probability;
        }
        return null;
    }

    /// <summary>
    /// Tries up to 30 random points around the center. On failure the result is the zero vector, so
    /// callers must check the return value.
    /// </summary>
    protected static bool RandomPoint(Vector3 center, float range, out Vector3 result)
    {
        var rng = Rng;
        for (int i = 0; i < 30; i++)
        {
            var sample = center + InsideUnitSphere(rng) * range;
            if (NavMesh.SamplePosition(sample, out var hit, 1f, NavMesh.AllAreas))
            {
                result = hit.Position;
                return true;
            }
        }
        result = Vector3.Zero;
        return false;
    }

    private static Vector3 InsideUnitSphere(Random rng)
    {
        while (true)
        {
            // Draws from the enclosing cube and retries outside the sphere, which keeps the points
            // evenly spread. Each try uses three random numbers.
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }
}
