using System.Numerics;
using Vorn.Engine;

namespace Vorn;

// splitting a dead monster into the monsters of its split list, placed on a square spiral of
// cells around it where the navigation surface is near
public partial class LevelMgr
{
    /// <summary>Creates the dead monster's split-off monsters; returns how many were made.</summary>
    protected virtual int SplitMonsters(Monster? monster)
    {
        if (monster == null || monster.IsDestroyed || monster.splitInfo == null)
            return 0;
        var info = monster.splitInfo;
        int index = 0, count = 0;
        foreach (var entry in info.monsters)
        {
            if (entry?.templateObj == null)
                continue;
            var child = entry.templateObj.Instantiate(monster.Node.Parent);
            if (child == null)
                continue;
            if (child.GetComponent<Monster>() == null)
            {
                SceneObject.Destroy(child);
                continue;
            }
            child.Node.LocalRotation = monster.Node.LocalRotation;
            child.Node.LocalScale = Vector3.One;
            if (!FindSplitSpot(monster.Node.Position, info, ref index, out var spot))
            {
                Log.WarnFormat("level '{0}': no navigation surface near {1} for a split-off monster; it is left out", Name, monster.Name);
                SceneObject.Destroy(child);
                continue;
            }
            child.Node.Position = spot;
            count++;
        }
        return count;
    }

    // tries the spiral's cells in order, at most MAX_SPLIT_CANDIDATES of them for the whole split
    // (the unbounded search never ended where no surface is near); past the bound the nearest
    // surface point to the dead monster is taken, or nothing when there is none within reach
    private static bool FindSplitSpot(Vector3 p, SplitInfo info, ref int index, out Vector3 spot)
    {
        while (index < MAX_SPLIT_CANDIDATES)
        {
            var d = CalculateAroundPosition(index, info.HSpace, info.VSpace);
            var candidate = new Vector3(p.X + d.X, p.Y, p.Z + d.Y);
            index++;
            if (NavMesh.SamplePosition(candidate, out _, SPLIT_SAMPLE_RADIUS, NavMesh.AllAreas))
            {
                spot = candidate;
                return true;
            }
        }
        if (NavMesh.SamplePosition(p, out var hit, SPLIT_FALLBACK_RADIUS, NavMesh.AllAreas))
        {
            spot = hit.Position;
            return true;
        }
        spot = p;
        return false;
    }

    /// <summary>
    /// The offset of cell <paramref name="index"/> of a square spiral around the centre, in units of
    /// (<paramref name="xspace"/>, <paramref name="yspace"/>): ring r holds the 8r indexes from
    /// (2r − 1)² on. Every cell of the plane is visited once.
    /// </summary>
    public static Vector2 CalculateAroundPosition(int index, float xspace, float yspace)
    {
        int side = 0, start = 0;
        if (index >= 1)
        {
            int k = 0, square = 1;
            do
            {
                side = k + 2;
                start = square;
                square = (k + 3) * (k + 3);
                k += 2;
            }
            while (square <= index);
        }
        int t = index - start + (side > 0 ? 1 : 0);
        int cx, cy;
        if (t <= side) { cx = t; cy = 0; }
        else if (t <= 2 * side) { cx = side; cy = t - side; }
        else if (t <= 3 * side) { cx = 3 * side - t; cy = side; }
        else { cx = 0; cy = 4 * side - t; }
        int half = side / 2;
        return new Vector2((float)(cx - half) * xspace, (float)(cy - half) * yspace);
    }
}
