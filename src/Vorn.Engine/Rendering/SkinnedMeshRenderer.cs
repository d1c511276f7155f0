using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The renderer of an animated model. Our models move rigid parts, so it draws like a
/// <see cref="MeshRenderer"/>; <see cref="BakeMesh"/> writes the current pose of every mesh in its
/// node's subtree into one mesh in this node's space (for a collider that follows the animation).
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private readonly List<MeshRenderer> m_parts = new();

    /// <summary>Replaces <paramref name="into"/>'s contents with the posed meshes of the subtree.</summary>
    public void BakeMesh(Mesh into)
    {
        m_parts.Clear();
        Collect(Node, m_parts);
        int verts = 0, indices = 0;
        foreach (var r in m_parts)
        {
            verts += r.Mesh!.VertexCount;
            indices += r.Mesh.IndexCount;
        }
        verts = System.Math.Min(verts, Mesh.MAX_VERTICES);
        into.Resize(verts, indices);
        var toLocal = Node.WorldToLocal;
        int v = 0, k = 0;
        foreach (var r in m_parts)
        {
            var m = r.Mesh!;
            if (v + m.VertexCount > verts)
                break;
            var toHere = r.Node.LocalToWorld * toLocal;
            for (int i = 0; i < m.VertexCount; i++)
            {
                into.Positions[v + i] = Vector3.Transform(m.Positions[i], toHere);
                into.Normals[v + i] = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], toHere));
                into.UVs[v + i] = m.UVs[i];
                into.Colors[v + i] = m.Colors[i];
            }
            for (int i = 0; i < m.IndexCount; i++)
                into.Indices[k + i] = m.Indices[i] + v;
            v += m.VertexCount;
            k += m.IndexCount;
        }
        into.Resize(v, k);
        into.RecalculateBounds();
        into.MarkChanged();
    }

    private static void Collect(Node n, List<MeshRenderer> into)
    {
        foreach (var c in n.SceneObject.Components)
            if (c is MeshRenderer { Mesh: { IndexCount: > 0 } } r && r.IsActiveAndEnabled)
                into.Add(r);
        foreach (var child in n.Children)
            Collect(child, into);
    }
}
