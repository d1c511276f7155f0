using StbTrueTypeSharp;

namespace Vorn.Engine;

/// <summary>
/// A TrueType font read from its file bytes. Gives glyph metrics and kerning at any size, in the
/// units of that size (font size = em size), and bakes glyph bitmaps into an atlas texture per
/// pixel size on demand (<see cref="GetGlyph"/>); works the same with and without a window.
/// </summary>
public sealed partial class Font
{
    private readonly StbTrueType.stbtt_fontinfo m_info;
    private readonly byte[] m_data; // the font reads from these bytes for its whole life
    private readonly float m_unitsPerEm;
    private readonly int m_ascent, m_descent, m_lineGap;
    private readonly Dictionary<int, int> m_glyphIndex = new();
    private readonly Dictionary<int, (int Advance, int Bearing)> m_hMetrics = new();
    private readonly Dictionary<int, FontAtlas> m_atlases = new();
    private long m_useClock;

    /// <summary>
    /// Most pixel sizes kept baked at once. A scaled or tweened label asks for a new size nearly
    /// every frame; past this many, the size used longest ago is dropped (its pages go with it).
    /// </summary>
    public const int MAX_ATLASES = 24;

    private unsafe Font(byte[] data, StbTrueType.stbtt_fontinfo info, string name)
    {
        m_data = data;
        m_info = info;
        Name = name;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        m_ascent = a;
        m_descent = d;
        m_lineGap = g;
        // scale for 1 unit per em, taken once
        m_unitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    public string Name { get; }

    /// <summary>A font from TTF (or OTF with TrueType outlines) bytes; null and a reason when they are not one.</summary>
    public static Font? Load(byte[] data, string name, out string? error)
    {
        error = null;
        if (data == null || data.Length < 12)
        {
            error = $"font '{name}' is empty or too short to be a TrueType file";
            return null;
        }
        // the glyph library trusts every offset in the file; one pointing outside it kills the process
        if (FontCheck.Check(data) is { } damage)
        {
            error = $"font '{name}' is damaged: {damage}";
            return null;
        }
        try
        {
            var info = StbTrueType.CreateFont(data, 0);
            if (info == null)
            {
                error = $"font '{name}' is not a TrueType font (no usable font tables)";
                return null;
            }
            return new Font(data, info, name);
        }
        catch (Exception e)
        {
            error = $"font '{name}' could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Reads a font file; null and a reason when it cannot be read or is not a font.</summary>
    public static Font? LoadFile(string path, out string? error)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            error = $"font file '{path}' could not be read: {e.Message}";
            return null;
        }
        return Load(data, Path.GetFileNameWithoutExtension(path), out error);
    }

    private float Scale(float size) => size / m_unitsPerEm;

    /// <summary>Distance from the baseline up to the top of the tallest glyphs.</summary>
    public float Ascent(float size) => m_ascent * Scale(size);
    /// <summary>Distance from the baseline down to the bottom of the lowest glyphs (positive).</summary>
    public float Descent(float size) => -m_descent * Scale(size);
    /// <summary>Distance from one baseline to the next.</summary>
    public float LineHeight(float size) => (m_ascent - m_descent + m_lineGap) * Scale(size);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after the character.</summary>
    public float Advance(int codepoint, float size) => HMetrics(GlyphIndex(codepoint)).Advance * Scale(size);

    /// <summary>The extra advance between two characters (usually negative or zero).</summary>
    public float Kerning(int left, int right, float size)
    {
        int a = GlyphIndex(left), b = GlyphIndex(right);
        if (a == 0 || b == 0)
            return 0;
        return StbTrueType.stbtt_GetGlyphKernAdvance(m_info, a, b) * Scale(size);
    }

    /// <summary>
    /// The glyph baked at a whole pixel size into that size's atlas; baked on first use. The
    /// atlas texture changes (and its version goes up) as glyphs are added.
    /// </summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!m_atlases.TryGetValue(pixelSize, out var atlas))
        {
            if (m_atlases.Count >= MAX_ATLASES)
                DropLeastRecentAtlas();
            m_atlases[pixelSize] = atlas = new FontAtlas(this, pixelSize);
        }
        atlas.LastUse = ++m_useClock;
        return atlas.Get(codepoint);
    }

    /// <summary>The pixel sizes baked now.</summary>
    public int AtlasCount => m_atlases.Count;

    private void DropLeastRecentAtlas()
    {
        int oldest = 0;
        long when = long.MaxValue;
        foreach (var (size, a) in m_atlases)
            if (a.LastUse < when)
            {
                when = a.LastUse;
                oldest = size;
            }
        m_atlases.Remove(oldest);
    }

    /// <summary>The atlas pages baked so far for a pixel size (empty when none).</summary>
    public IReadOnlyList<Texture> AtlasPages(int pixelSize) =>
        m_atlases.TryGetValue(pixelSize, out var a) ? a.Pages : Array.Empty<Texture>();

    internal int GlyphIndex(int codepoint)
    {
        if (!m_glyphIndex.TryGetValue(codepoint, out int index))
        {
            // a character map may name glyphs the font does not have; the metrics read of those is unchecked
            index = codepoint is >= 0 and <= 0x10FFFF ? StbTrueType.stbtt_FindGlyphIndex(m_info, codepoint) : 0;
            if (index < 0 || index >= m_info.numGlyphs)
                index = 0;
            m_glyphIndex[codepoint] = index;
        }
        return index;
    }

    private unsafe (int Advance, int Bearing) HMetrics(int glyph)
    {
        if (!m_hMetrics.TryGetValue(glyph, out var m))
        {
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(m_info, glyph, &adv, &lsb);
            m_hMetrics[glyph] = m = (adv, lsb);
        }
        return m;
    }

    /// <summary>Renders one glyph's coverage (one byte a pixel) at a pixel size; empty for blank glyphs.</summary>
    internal unsafe byte[] Rasterize(int glyph, int pixelSize, out int x0, out int y0, out int width, out int height)
    {
        float scale = Scale(pixelSize);
        int ix0, iy0, ix1, iy1;
        StbTrueType.stbtt_GetGlyphBitmapBox(m_info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
        x0 = ix0;
        y0 = iy0;
        width = ix1 - ix0;
        height = iy1 - iy0;
        // a glyph larger than an atlas page is drawn blank anyway, and one whose points stray far
        // outside its box would make the rasteriser split its curves into millions of pieces
        if (width <= 0 || height <= 0 || width > FontAtlas.PAGE_SIZE || height > FontAtlas.PAGE_SIZE || !OutlineStaysNear(glyph))
        {
            width = height = 0;
            return Array.Empty<byte>();
        }
        var bitmap = new byte[width * height];
        fixed (byte* p = bitmap)
            StbTrueType.stbtt_MakeGlyphBitmap(m_info, p, width, height, width, scale, scale, glyph);
        return bitmap;
    }

    // every point within a few em of the origin: real glyphs keep within about one
    private unsafe bool OutlineStaysNear(int glyph)
    {
        float limit = 4 * m_unitsPerEm;
        StbTrueType.stbtt_vertex* vertices;
        int n = StbTrueType.stbtt_GetGlyphShape(m_info, glyph, &vertices);
        bool near = true;
        for (int i = 0; i < n && near; i++)
        {
            var v = vertices[i];
            // widened first: the magnitude of the lowest 16-bit coordinate has no 16-bit form
            near = Math.Abs((int)v.x) <= limit && Math.Abs((int)v.y) <= limit && Math.Abs((int)v.cx) <= limit && Math.Abs((int)v.cy) <= limit;
        }
        if (n > 0)
            StbTrueType.stbtt_FreeShape(m_info, vertices);
        return near;
    }

    internal float AdvancePixels(int glyph, int pixelSize) => HMetrics(glyph).Advance * Scale(pixelSize);

    public override string ToString() => Name;
}
