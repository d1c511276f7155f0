using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Draws a whole texture, or the part <see cref="UVRect"/> names (0..1, from the top left), over
/// its rectangle: a picture made at run time, or what a camera drew into a render texture.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    public RectF UVRect = new(0, 0, 1, 1);

    public override Vector2 PreferredSize => Texture == null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);

    protected internal override void Draw(UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0)
            return;
        var t = Texture;
        var src = t == null ? default : new RectF(UVRect.X * t.Width, UVRect.Y * t.Height, UVRect.Width * t.Width, UVRect.Height * t.Height);
        context.DrawRect(t, src, UIRect.Rect, color);
    }
}
