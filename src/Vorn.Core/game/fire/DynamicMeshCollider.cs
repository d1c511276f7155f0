using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Keeps a mesh collider on an animated model's current pose. Baking is costly, so it happens once
/// every <see cref="refreshRate"/> frames rather than every frame.
/// </summary>
public class DynamicMeshCollider : Component
{
    public SkinnedMeshRenderer? smr;
    protected readonly Mesh m_mesh = new("DynamicMeshCollider");
    public MeshCollider? meshCollider;
    protected int m_curFrame;
    public int refreshRate = 10;

    public Mesh BakedMesh => m_mesh;

    protected override void FrameStep()
    {
        m_curFrame++;
        if (m_curFrame < refreshRate)
            return;
        m_curFrame = 0;
        if (smr == null || smr.IsDestroyed)
            return;
        smr.BakeMesh(m_mesh);
        meshCollider?.SetMesh(m_mesh.Positions.AsSpan(0, m_mesh.VertexCount));
    }
}
