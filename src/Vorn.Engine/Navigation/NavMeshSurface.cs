using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Bakes a level's surface when it is enabled: a floor of <see cref="Size"/> (x by z) centred on
/// the node at the node's height, less the footprints of the enabled <see cref="NavMeshObstacle"/>s
/// below it, kept <see cref="AgentRadius"/> from walls and obstacles. The surface becomes the one
/// agents walk, and stops being it when the component is disabled. A bake that fails logs why and
/// leaves no surface.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public Vector2 Size = new(20, 20);
    public float AgentRadius = 0.5f;

    /// <summary>The last baked surface, or null.</summary>
    public NavMeshData? Data { get; private set; }

    /// <summary>Why the last bake failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Bakes again (after obstacles moved, say) and puts the result in use.</summary>
    public bool Bake()
    {
        var m = Node.LocalToWorld;
        var h = Size * 0.5f;
        var floor = new Vector2[4];
        var corners = new[] { new Vector3(-h.X, 0, -h.Y), new Vector3(h.X, 0, -h.Y), new Vector3(h.X, 0, h.Y), new Vector3(-h.X, 0, h.Y) };
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(corners[i], m);
            floor[i] = new Vector2(w.X, w.Z);
        }
        var obstacles = new List<IReadOnlyList<Vector2>>();
        foreach (var o in SceneObject.GetComponentsInChildren<NavMeshObstacle>())
            if (o.Enabled)
            {
                var f = o.Footprint();
                if (f.Length >= 3)
                    obstacles.Add(f);
            }
        var old = Data;
        Data = NavMeshBuilder.Bake(floor, obstacles, AgentRadius, Node.Position.Y, out var error);
        Error = error;
        if (Data == null)
            EngineLog.Error($"{Node.GetPath()}: {error}");
        if (IsActiveAndEnabled && (NavMesh.Data == old || NavMesh.Data == null))
            NavMesh.SetData(Data);
        return Data != null;
    }

    protected internal override void EnableStep()
    {
        if (Data == null)
            Bake();
        else if (NavMesh.Data == null)
            NavMesh.SetData(Data);
    }

    protected internal override void DisableStep()
    {
        if (Data != null && NavMesh.Data == Data)
            NavMesh.SetData(null);
    }
}
