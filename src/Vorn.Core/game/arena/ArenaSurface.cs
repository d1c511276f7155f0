using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>A rectangle on the floor, (x, z) centre and size.</summary>
[Serializable]
public sealed class FloorRect
{
    public Vector2 center;
    public Vector2 size = Vector2.One;
}

/// <summary>
/// The arena's navigation surface, baked when the level is made: a rectangular floor minus
/// rectangular obstacles, shrunk by the agents' radius. The level's surface goes away with it.
/// An arena that cannot be baked (too large, too far out, obstacles that do not fit together)
/// leaves no surface and says why in <see cref="Error"/>; the level is not played then.
/// </summary>
public class ArenaSurface : Component
{
    public Vector2 center;
    public Vector2 size = new(12, 16);
    public List<FloorRect> obstacles = new();
    public float agentRadius = 0.3f;
    public float floorY;

    private NavMeshData? m_data;

    public NavMeshData? Data => m_data;
    /// <summary>Why the arena has no surface, or null.</summary>
    public string? Error { get; private set; }

    protected override void CreateStep()
    {
        var holes = new List<IReadOnlyList<Vector2>>();
        string? error = NavMeshBuilder.CheckRectangle("arena", center, size);
        for (int i = 0; i < obstacles.Count && error == null; i++)
            if (obstacles[i] is { } o)
            {
                error = NavMeshBuilder.CheckRectangle($"obstacle {i}", o.center, o.size);
                holes.Add(NavMeshBuilder.Rectangle(o.center.X, o.center.Y, o.size.X, o.size.Y));
            }
        m_data = error == null ? NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(center.X, center.Y, size.X, size.Y), holes, agentRadius, floorY, out error) : null;
        if (m_data == null)
        {
            Error = error ?? "no navigation surface";
            Log.ErrorFormat("arena '{0}': {1}", Name, Error);
            return;
        }
        NavMesh.SetData(m_data);
    }

    protected override void DestroyStep()
    {
        if (m_data != null && NavMesh.Data == m_data)
            NavMesh.SetData(null);
        m_data = null;
    }
}
