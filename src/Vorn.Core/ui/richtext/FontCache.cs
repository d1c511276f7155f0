using Vorn.Engine;

namespace Runa;

/// <summary>
/// Line heights and advances per font face, pixel size and character, measured once. The keys
/// are values of their parts, so no two sizes, faces or characters (astral ones included) share
/// an entry.
/// </summary>
public static class FontCache
{
    private readonly record struct HeightKey(Font Font, int Size);
    private readonly record struct AdvanceKey(Font Font, int Size, int Codepoint);

    private static readonly Dictionary<HeightKey, float> s_heights = new();
    private static readonly Dictionary<AdvanceKey, float> s_advances = new();

    /// <summary>Distance between two baselines in whole pixels.</summary>
    public static float LineHeight(Font font, int pixelSize)
    {
        var key = new HeightKey(font, pixelSize);
        if (!s_heights.TryGetValue(key, out float h))
            s_heights[key] = h = (int)font.LineHeight(pixelSize);
        return h;
    }

    /// <summary>How far the pen moves after the character, in pixels.</summary>
    public static float Advance(Font font, int pixelSize, int codepoint)
    {
        var key = new AdvanceKey(font, pixelSize, codepoint);
        if (!s_advances.TryGetValue(key, out float a))
            s_advances[key] = a = font.Advance(codepoint, pixelSize);
        return a;
    }

    /// <summary>How much wider an emboldened glyph is drawn (and advances) when the font has no bold face.</summary>
    public static float SyntheticBoldPixels(int pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 24f));

    public static int Count => s_heights.Count + s_advances.Count;

    public static void Clear()
    {
        s_heights.Clear();
        s_advances.Clear();
    }
}
