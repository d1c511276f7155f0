using System.Numerics;

namespace Vorn;

public struct PropsPosition
{
    public Vector3 v3;
    public float magnitude;
}

public struct Coordinates
{
    public float coord;
    /// <summary>"0", "x" or "y".</summary>
    public string mark;
}

/// <summary>Grid positions around a centre on the ground, nearest first.</summary>
public static class PropsVector3
{
    public const int MAX_RINGS = 100;

    /// <summary>
    /// Every grid point (a·offset, 0, b·offset) with a, b in −i..i except the centre, where i is
    /// the smallest ring count whose k(k + 1)/2 reaches ⌈nums / 8⌉ (one ring for nums ≤ 8).
    /// </summary>
    public static List<PropsPosition> PropsPositionList(float offset, int nums)
    {
        int c = (int)Math.Ceiling(nums / 8.0);
        int rings = 0;
        for (int k = 1; k <= MAX_RINGS; k++)
            if (k * (k + 1) / 2 >= c)
            {
                rings = k;
                break;
            }
        var coords = new List<Coordinates> { new() { coord = 0, mark = "0" } };
        for (int j = 1; j <= rings; j++)
        {
            coords.Add(new() { coord = -j * offset, mark = "x" });
            coords.Add(new() { coord = j * offset, mark = "x" });
            coords.Add(new() { coord = -j * offset, mark = "y" });
            coords.Add(new() { coord = j * offset, mark = "y" });
        }
        var result = new List<PropsPosition>();
        for (int a = 0; a < coords.Count; a++)
            for (int b = a + 1; b < coords.Count; b++)
            {
                var e = coords[a];
                var f = coords[b];
                if (e.mark == f.mark)
                    continue;
                Vector3 v = e.mark == "x" ? new(e.coord, 0, f.coord)
                    : e.mark == "y" || f.mark == "x" ? new(f.coord, 0, e.coord)
                    : new(e.coord, 0, f.coord);
                result.Add(new PropsPosition { v3 = v, magnitude = v.Length() });
            }
        // a stable sort, so equal lengths keep the order they were made in
        return result.OrderBy(p => p.magnitude).ToList();
    }

    public static List<Vector3> PropsV3(float offset, int nums) => PropsPositionList(offset, nums).Select(p => p.v3).ToList();
}
