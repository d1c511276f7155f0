using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The current engine's navigation surface and its queries. A level sets its baked surface with
/// <see cref="SetData"/>; agents walk whatever surface is set.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area: the surface has one walkable area, so any non-zero mask matches it.</summary>
    public const int AllAreas = -1;

    /// <summary>The surface in use, or null.</summary>
    public static NavMeshData? Data => GameEngine.Current?.NavigationSystem?.Data;

    /// <summary>Makes <paramref name="data"/> the surface agents walk (null removes it).</summary>
    public static void SetData(NavMeshData? data)
    {
        var nav = GameEngine.Current?.NavigationSystem ?? throw new InvalidOperationException("no engine with navigation is running");
        nav.SetData(data);
    }

    /// <summary>
    /// The nearest point of the surface within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        var data = Data;
        if (data == null || areaMask == 0)
            return false;
        if (!data.Nearest(sourcePosition, maxDistance, out var p, out _, out float d))
            return false;
        hit = new NavMeshHit(p, Vector3.Zero, d, 1, true);
        return true;
    }

    /// <summary>The same query in the argument order many callers know.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        SamplePosition(sourcePosition, maxDistance, areaMask, out hit);

    /// <summary>
    /// Whether the straight walk over the surface from <paramref name="sourcePosition"/> to
    /// <paramref name="targetPosition"/> meets a wall (true), and where: the wall point and its
    /// normal, or the target when the way is clear. False too when the start is not on the surface
    /// (within 2 units), with no hit.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = NavMeshHit.None;
        var data = Data;
        if (data == null || areaMask == 0 || !float.IsFinite(targetPosition.X + targetPosition.Z))
            return false;
        if (!data.Nearest(sourcePosition, 2f, out var a, out int ta, out _))
            return false;
        var from = NavMeshData.To2(a);
        bool blocked = data.Trace(from, ref ta, NavMeshData.To2(targetPosition), out var p, out var n);
        hit = new NavMeshHit(data.To3(p), new Vector3(n.X, 0, n.Y), Vector2.Distance(from, p), 1, blocked);
        return blocked;
    }

    /// <summary>
    /// The corners of the shortest walk from <paramref name="from"/> to <paramref name="to"/> (both
    /// placed on the surface within 2 units), start and end included. False when either is off the
    /// surface or the end cannot be reached (the corners then lead as near as the surface allows).
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var data = Data;
        if (data == null)
            return false;
        if (!data.Nearest(from, 2f, out var a, out int ta, out _) || !data.Nearest(to, 2f, out var b, out int tb, out _))
            return false;
        var corridor = new List<int>();
        bool complete = data.FindCorridor(ta, NavMeshData.To2(a), tb, NavMeshData.To2(b), corridor);
        var end = complete ? NavMeshData.To2(b) : data.ClosestOnTriangle(corridor[^1], NavMeshData.To2(b));
        Span<Vector2> buf = stackalloc Vector2[256];
        data.StraightPath(NavMeshData.To2(a), end, corridor, 0, buf, out int n);
        corners.Add(a);
        for (int i = 0; i < Math.Min(n, buf.Length); i++)
            corners.Add(data.To3(buf[i]));
        return complete;
    }
}
