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
    public void MarkChanged() => Version++;

    /// <summary>A texture decoded from PNG (or JPEG, BMP, TGA) bytes; null and a reason when they are not an image.</summary>
    public static Texture? Decode(byte[] data, string name, out string? error)
    {
        error = null;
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
