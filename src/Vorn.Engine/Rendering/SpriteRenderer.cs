using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A sprite as a flat quad in the world, in the node's x-y plane, its size the sprite's pixels
/// over its pixels per unit, placed by its pivot. Drawn blended by alpha unless a material is given.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    private readonly Mesh m_mesh = new("Sprite");
    private readonly Material m_material = new("Sprite", Color.White, ShaderKind.Transparent);
    private Sprite? m_builtFor;
    private bool m_builtFlipX, m_builtFlipY;

    /// <summary>The sprite's size in world units before the node's scale.</summary>
    public Vector2 Size => Sprite == null ? Vector2.Zero : Sprite.Rect.Size / MathF.Max(Sprite.PixelsPerUnit, 1e-6f);

    /// <summary>The quad's box in the node's own space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Sprite == null)
                return default;
            var size = Size;
            var min = new Vector3(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, 0);
            return Bounds.FromMinMax(min, min + new Vector3(size, 0));
        }
    }

    public override Bounds WorldBounds => LocalBounds.Transformed(Node.LocalToWorld);

    internal override Material DrawMaterial
    {
        get
        {
            if (SharedMaterial != null)
                return SharedMaterial;
            m_material.MainTexture = Sprite?.Texture;
            m_material.Color = Color;
            return m_material;
        }
    }

    protected internal override bool HasContent => Sprite != null;

    protected internal override void Draw(IWorldGraphics graphics, Camera camera)
    {
        if (Sprite == null)
            return;
        Build();
        graphics.DrawMesh(m_mesh, DrawMaterial, Node.LocalToWorld);
    }

    private void Build()
    {
        if (m_builtFor == Sprite && m_builtFlipX == FlipX && m_builtFlipY == FlipY && m_mesh.VertexCount == 4)
            return;
        var s = Sprite!;
        var b = LocalBounds;
        var min = b.Min;
        var max = b.Max;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // sprite rectangles count y from the top of the texture, as UVs do
        float u0 = s.Rect.X / tw, u1 = s.Rect.XMax / tw, v0 = s.Rect.Y / th, v1 = s.Rect.YMax / th;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        Span<Vector3> p = stackalloc Vector3[] { new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0), new(min.X, min.Y, 0) };
        Span<Vector3> n = stackalloc Vector3[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        Span<Vector2> uv = stackalloc Vector2[] { new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1) };
        Span<int> idx = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
        m_mesh.Set(p, idx, n, uv);
        m_builtFor = Sprite;
        m_builtFlipX = FlipX;
        m_builtFlipY = FlipY;
    }
}
