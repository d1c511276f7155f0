using System.Numerics;

namespace Vorn.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rectangle: stretched (simple), as a
/// 9-slice whose border keeps its size (sliced), or cut to <see cref="FillAmount"/> along one axis
/// (filled; origin 0 is the left or bottom edge, 1 the right or top).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public float FillAmount = 1f;
    /// <summary>Whether the centre of a sliced image is drawn.</summary>
    public bool FillCenter = true;
    /// <summary>Border pixels per canvas unit of a sliced image; 2 draws the border at half size.</summary>
    public float PixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// How the image is drawn; null is its default look. A material whose shader is
    /// <see cref="ShaderKind.UIGrey"/> draws the sprite and colour in grey.
    /// </summary>
    public Material? Material;

    /// <summary>Whether the image is drawn in grey (its material's shader is the grey UI one).</summary>
    public bool IsGrey => Material?.Shader == ShaderKind.UIGrey;

    public override Vector2 PreferredSize => Sprite?.Size ?? Vector2.Zero;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
            UIRect.SetSize(Sprite.Size);
    }

    protected internal override void Draw(UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0)
            return;
        context.Grey = IsGrey;
        try
        {
            DrawImage(context, color);
        }
        finally
        {
            context.Grey = false;
        }
    }

    private void DrawImage(UIDrawContext context, Color color)
    {
        var rect = UIRect.Rect;
        var tex = Sprite?.Texture;
        var src = Sprite?.Rect ?? default;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.HasBorder:
                DrawSliced(context, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(context, rect, tex, src, color);
                break;
            default:
                context.DrawRect(tex, src, rect, color);
                break;
        }
    }

    private void DrawFilled(UIDrawContext context, RectF rect, Texture? tex, RectF src, Color color)
    {
        float amount = Mathf.Clamp01(FillAmount);
        if (amount <= 0)
            return;
        bool fromEnd = FillOrigin == 1;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * amount, sw = src.Width * amount;
            rect = fromEnd ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
            src = fromEnd ? src with { X = src.XMax - sw, Width = sw } : src with { Width = sw };
        }
        else
        {
            // the rect is y up and the sprite's pixels y down: the bottom of one is the bottom row of the other
            float h = rect.Height * amount, sh = src.Height * amount;
            rect = fromEnd ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
            src = fromEnd ? src with { Height = sh } : src with { Y = src.YMax - sh, Height = sh };
        }
        context.DrawRect(tex, src, rect, color);
    }

    private void DrawSliced(UIDrawContext context, RectF rect, Color color)
    {
        var sprite = Sprite!;
        var b = sprite.Border; // left, bottom, right, top in pixels
        float mul = PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f;
        float l = b.X / mul, bo = b.Y / mul, r = b.Z / mul, t = b.W / mul;
        // a rect smaller than its borders shrinks them in proportion
        if (l + r > rect.Width && l + r > 0)
        {
            float k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }
        if (bo + t > rect.Height && bo + t > 0)
        {
            float k = rect.Height / (bo + t);
            bo *= k;
            t *= k;
        }
        var s = sprite.Rect;
        Span<float> dx = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax };
        Span<float> sx = stackalloc float[] { s.X, s.X + b.X, s.XMax - b.Z, s.XMax };
        // source rows run top down: the bottom slice of the rect is the last rows of the sprite
        Span<float> sy = stackalloc float[] { s.YMax, s.YMax - b.Y, s.Y + b.W, s.Y };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter)
                    continue;
                var local = new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                var source = new RectF(sx[i], sy[j + 1], sx[i + 1] - sx[i], sy[j] - sy[j + 1]);
                if (source.Width <= 0 || source.Height <= 0)
                    continue;
                context.DrawRect(sprite.Texture, source, local, color);
            }
    }
}
