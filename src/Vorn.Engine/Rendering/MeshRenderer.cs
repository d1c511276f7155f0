/*
 * Draws its mesh through the node's world matrix, skipping a missing or index-less mesh.
 */
namespace Vorn.Engine;

/// <summary>Draws a mesh at its node with its material.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    /// <summary>
    /// Without a mesh the box shrinks to a zero-size point at the node.
    /// </summary>
    public override Bounds WorldBounds => Mesh == null ? new Bounds(Node.Position, default) : Mesh.Bounds.Transformed(Node.LocalToWorld);

    protected internal override bool HasContent => Mesh is { IndexCount: > 0 };

    protected internal override void Draw(IWorldGraphics graphics, Camera camera)
    {
        if (Mesh is { IndexCount: > 0 } mesh)
            graphics.DrawMesh(mesh, DrawMaterial, Node.LocalToWorld);
    }
}
