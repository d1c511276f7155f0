using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A piece of a texture: its pixel rectangle (origin at the texture's upper left, y down, like the
/// texture's rows), a pivot (fractions of the rectangle, y up) and an optional 9-slice border in
/// pixels (left, bottom, right, top) that sliced images keep unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite '{name}' rect {rect} is not inside its {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Name = name;
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture texture, string? name = null) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, default, name ?? texture.Name);

    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null) =>
        new(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.Name);

    public string Name { get; set; }
    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;
    public Vector2 Size => Rect.Size;

    public override string ToString() => Name;
}
