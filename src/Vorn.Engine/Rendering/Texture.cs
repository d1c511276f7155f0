namespace Vorn.Engine;

/// <summary>
/// An image in memory (RGBA, 8 bits a channel, top row first). Backends upload it on first use
/// and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes, got {Pixels.Length}", nameof(pixels));
        Name = name;
    }

    // a stand-in for a GPU render target: it has no pixels of its own
    private Texture(RenderTexture target)
    {
        Width = target.Width;
        Height = target.Height;
        Pixels = Array.Empty<byte>();
        Name = target.Name;
        RenderTarget = target;
    }

    internal static Texture ForRenderTarget(RenderTexture target) => new(target);

    /// <summary>The render texture this texture shows, or null for an ordinary image.</summary>
    public RenderTexture? RenderTarget { get; }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Whatever the backend keeps for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Call after changing <see cref="Pixels"/> so the backend uploads them again.</summary>
    public void MarkChanged()
    {
        Version++;
        m_rowsFrom = Version;
        m_rowsTop = m_rowsBottom = 0;
    }

    /// <summary>
    /// Call after changing only the rows from <paramref name="top"/> up to (not including)
    /// <paramref name="bottom"/>: a backend that is up to date but for such changes sends just those
    /// rows (a font page gains a glyph at a time, and a whole page each time costs a frame).
    /// </summary>
    /// <param name="top">The first changed row.</param>
    /// <param name="bottom">The row after the last changed one.</param>
    public void MarkRowsChanged(int top, int bottom)
    {
        top = Math.Clamp(top, 0, Height);
        bottom = Math.Clamp(bottom, top, Height);
        Version++;
        if (m_rowsTop == m_rowsBottom)
            (m_rowsTop, m_rowsBottom) = (top, bottom);
        else
            (m_rowsTop, m_rowsBottom) = (Math.Min(m_rowsTop, top), Math.Max(m_rowsBottom, bottom));
    }

    // the rows changed since version m_rowsFrom, when every change since then said its rows
    private int m_rowsFrom, m_rowsTop, m_rowsBottom;

    /// <summary>
    /// For the one backend that keeps this texture: the rows to send to bring a copy made at
    /// <paramref name="version"/> up to date. False when the whole texture must go (a change since
    /// then did not say its rows). Either way the next call counts from the current version.
    /// </summary>
    /// <param name="version">The version of the backend's copy.</param>
    /// <param name="top">The first row to send.</param>
    /// <param name="bottom">The row after the last one to send.</param>
    public bool TakeChangedRows(int version, out int top, out int bottom)
    {
        bool rows = version >= m_rowsFrom && version <= Version;
        top = rows ? m_rowsTop : 0;
        bottom = rows ? m_rowsBottom : Height;
        m_rowsFrom = Version;
        m_rowsTop = m_rowsBottom = 0;
        return rows;
    }

    /// <summary>A texture decoded from PNG (or JPEG, BMP, TGA) bytes; null and a reason when they are not an image.</summary>
    public static Texture? Decode(byte[] data, string name, out string? error)
    {
        error = null;
        // the decoder sizes its buffers from the file's own lengths; those are checked against the file first
        if (ImageCheck.Check(data ?? []) is { } damage)
        {
            error = $"image '{name}' is refused: {damage}";
            return null;
        }
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e)
        {
            error = $"image '{name}' could not be decoded: {e.Message}";
            return null;
        }
    }

    /// <summary>A one-colour texture, handy as a fallback and for plain rectangles.</summary>
    public static Texture Solid(Color c, int size = 1, string name = "solid")
    {
        var t = new Texture(size, size, null, name);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = c.R8;
            t.Pixels[i + 1] = c.G8;
            t.Pixels[i + 2] = c.B8;
            t.Pixels[i + 3] = c.A8;
        }
        return t;
    }
}
