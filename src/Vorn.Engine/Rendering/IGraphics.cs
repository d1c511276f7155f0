using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The drawing surface of a backend, in pixels of the frame buffer, origin at the top left, y down.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    void Clear(Color color);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture into <paramref name="dest"/>, tinted.</summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Color tint);

    /// <summary>Draws a textured quad through four corners (top-left, top-right, bottom-right, bottom-left).</summary>
    void DrawQuad(Texture? texture, RectF source, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint);

    void FillRect(RectF dest, Color color);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(RectF area);
    void EndClip();

    /// <summary>Reads back the last presented frame as RGBA rows, top row first (null when unavailable).</summary>
    byte[]? ReadPixels();
}
