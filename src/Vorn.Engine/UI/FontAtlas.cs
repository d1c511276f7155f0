namespace Vorn.Engine;

/// <summary>
/// The glyphs of one font at one pixel size, packed in rows onto square pages (white pixels, the
/// glyph's coverage in alpha). A full page starts a new one.
/// </summary>
internal sealed class FontAtlas
{
    /// <summary>When the font last handed out one of its glyphs (the font's own clock).</summary>
    internal long LastUse;

    internal const int PAGE_SIZE = 512;
    // small text fills a quarter page with a whole alphabet; each page is sent to the GPU whole once
    private const int SMALL_PAGE_SIZE = 256, SMALL_PIXELS = 24;
    private const int PADDING = 1;

    private readonly Font m_font;
    private readonly int m_pixelSize;
    private readonly Dictionary<int, Glyph> m_glyphs = new();
    private readonly List<Texture> m_pages = new();
    private int m_penX, m_penY, m_rowHeight;

    public FontAtlas(Font font, int pixelSize)
    {
        m_font = font;
        m_pixelSize = pixelSize;
        m_pageSize = pixelSize <= SMALL_PIXELS ? SMALL_PAGE_SIZE : PAGE_SIZE;
    }

    private readonly int m_pageSize;

    public IReadOnlyList<Texture> Pages => m_pages;

    public Glyph Get(int codepoint)
    {
        if (m_glyphs.TryGetValue(codepoint, out var g))
            return g;
        g = Bake(codepoint);
        m_glyphs[codepoint] = g;
        return g;
    }

    private Glyph Bake(int codepoint)
    {
        int index = m_font.GlyphIndex(codepoint);
        float advance = m_font.AdvancePixels(index, m_pixelSize);
        var bitmap = m_font.Rasterize(index, m_pixelSize, out int x0, out int y0, out int w, out int h);
        if (w == 0 || h == 0)
            return new Glyph(null, default, 0, 0, advance);
        if (w + 2 * PADDING > m_pageSize || h + 2 * PADDING > m_pageSize)
            return new Glyph(null, default, 0, 0, advance); // larger than a page: drawn as a blank

        if (m_pages.Count == 0 || m_penX + w + PADDING > m_pageSize)
        {
            m_penX = PADDING;
            m_penY += m_rowHeight;
            m_rowHeight = 0;
        }
        if (m_pages.Count == 0 || m_penY + h + PADDING > m_pageSize)
        {
            m_pages.Add(new Texture(m_pageSize, m_pageSize, null, $"{m_font.Name} {m_pixelSize}px #{m_pages.Count}"));
            m_penX = PADDING;
            m_penY = PADDING;
            m_rowHeight = 0;
        }
        var page = m_pages[^1];
        var px = page.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = ((m_penY + y) * m_pageSize + m_penX) * 4;
            for (int x = 0; x < w; x++)
            {
                int i = row + x * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = bitmap[y * w + x];
            }
        }
        page.MarkRowsChanged(m_penY, m_penY + h);
        var glyph = new Glyph(page, new RectF(m_penX, m_penY, w, h), x0, y0, advance);
        m_penX += w + PADDING;
        m_rowHeight = Math.Max(m_rowHeight, h + PADDING);
        return glyph;
    }
}
