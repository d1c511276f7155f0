using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// What a graphic needs to draw itself: the surface, the group alpha and the transform from the
/// graphic's own UI space (y up) to screen pixels (y down). One instance is reused for every draw.
/// </summary>
public sealed class UIDrawContext
{
    private Matrix4x4 m_toWorld;
    private float m_screenHeight;
    private bool m_axisAligned;

    public IGraphics Graphics { get; private set; } = null!;
    public float Alpha { get; private set; } = 1f;
    /// <summary>Screen pixels per unit of the graphic's own space (along x).</summary>
    public float PixelScale { get; private set; } = 1f;
    /// <summary>While set, textures and colours are drawn by their luminance (a grey UI material).</summary>
    public bool Grey { get; set; }

    internal void Begin(IGraphics graphics, Node node, float alpha)
    {
        Graphics = graphics;
        Alpha = alpha;
        m_screenHeight = graphics.Height;
        m_toWorld = node.LocalToWorld;
        PixelScale = MathF.Sqrt(m_toWorld.M11 * m_toWorld.M11 + m_toWorld.M12 * m_toWorld.M12);
        m_axisAligned = MathF.Abs(m_toWorld.M12) < 1e-5f && MathF.Abs(m_toWorld.M21) < 1e-5f && m_toWorld.M11 > 0 && m_toWorld.M22 > 0;
    }

    /// <summary>A point of the graphic's own space on the screen.</summary>
    public Vector2 ToScreen(float x, float y)
    {
        var w = Vector3.Transform(new Vector3(x, y, 0), m_toWorld);
        return new Vector2(w.X, m_screenHeight - w.Y);
    }

    /// <summary>
    /// Draws the <paramref name="source"/> pixels of a texture (or a plain colour when it is null)
    /// over a rectangle of the graphic's own space.
    /// </summary>
    public void DrawRect(Texture? texture, RectF source, RectF local, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0 || color.A <= 0)
            return;
        if (Grey)
        {
            color = GreyTextures.Grey(color);
            if (texture != null)
                texture = GreyTextures.Of(texture);
        }
        if (m_axisAligned)
        {
            var tl = ToScreen(local.X, local.YMax);
            var br = ToScreen(local.XMax, local.Y);
            var dest = new RectF(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
            if (texture == null)
                Graphics.FillRect(dest, color);
            else
                Graphics.DrawTexture(texture, source, dest, color);
            return;
        }
        Graphics.DrawQuad(texture, source,
            ToScreen(local.X, local.YMax), ToScreen(local.XMax, local.YMax),
            ToScreen(local.XMax, local.Y), ToScreen(local.X, local.Y), color);
    }
    /// <summary>
    /// Draws the <paramref name="source"/> pixels of a texture over any four points of the
    /// graphic's own space (a slanted glyph), in the order upper left, upper right, lower right,
    /// lower left.
    /// </summary>
    public void DrawQuad(Texture? texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color)
    {
        if (color.A <= 0)
            return;
        Graphics.DrawQuad(texture, source, ToScreen(topLeft.X, topLeft.Y), ToScreen(topRight.X, topRight.Y),
            ToScreen(bottomRight.X, bottomRight.Y), ToScreen(bottomLeft.X, bottomLeft.Y), color);
    }
}
