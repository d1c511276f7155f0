using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>
/// The grey copies of textures that grey UI images draw with: each pixel by its luminance, alpha
/// kept. A copy is made on first use and again when its texture's pixels change; it lives as long
/// as its texture. A render target has no pixels here and is drawn as it is.
/// </summary>
public static class GreyTextures
{
    private sealed class Entry
    {
        public Texture? Copy;
        public int Version = -1;
    }

    private static readonly ConditionalWeakTable<Texture, Entry> s_copies = new();

    /// <summary>The grey form of a colour: its luminance (Rec. 601 weights) on all three channels.</summary>
    public static Color Grey(Color c)
    {
        float l = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Color(l, l, l, c.A);
    }

    /// <summary>The grey copy of <paramref name="texture"/>.</summary>
    public static Texture Of(Texture texture)
    {
        if (texture.RenderTarget != null)
            return texture;
        var e = s_copies.GetOrCreateValue(texture);
        lock (e)
        {
            if (e.Copy == null || e.Version != texture.Version)
            {
                var src = texture.Pixels;
                var dst = e.Copy?.Pixels ?? new byte[src.Length];
                for (int i = 0; i + 3 < src.Length; i += 4)
                {
                    byte l = (byte)((src[i] * 299 + src[i + 1] * 587 + src[i + 2] * 114 + 500) / 1000);
                    dst[i] = dst[i + 1] = dst[i + 2] = l;
                    dst[i + 3] = src[i + 3];
                }
                if (e.Copy == null)
                    e.Copy = new Texture(texture.Width, texture.Height, dst, texture.Name + " (grey)");
                else
                    e.Copy.MarkChanged();
                e.Version = texture.Version;
            }
            return e.Copy;
        }
    }
}
