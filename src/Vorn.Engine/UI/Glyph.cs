namespace Vorn.Engine;

/// <summary>
/// A glyph baked at one pixel size: its atlas page and the pixels there, and the offset of its
/// bitmap from the pen on the baseline (pixels, y down) and its advance in pixels.
/// </summary>
public readonly record struct Glyph(Texture? Page, RectF Source, float OffsetX, float OffsetY, float Advance)
{
    public bool IsBlank => Page == null;
}
