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

    protected override void CreateStep()
    {
        var holes = new List<IReadOnlyList<Vector2>>();
        foreach (var o in obstacles)
            if (o != null)
                holes.Add(NavMeshBuilder.Rectangle(o.center.X, o.center.Y, o.size.X, o.size.Y));
        m_data = NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(center.X, center.Y, size.X, size.Y), holes, agentRadius, floorY, out var error);
        if (m_data == null)
        {
            Log.ErrorFormat("arena '{0}': {1}", Name, error ?? "no navigation surface");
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
