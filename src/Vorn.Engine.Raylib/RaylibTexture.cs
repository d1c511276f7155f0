using Raylib_cs;

namespace Vorn.Engine;

/// <summary>The GPU copy of an engine <see cref="Texture"/>, kept in its <see cref="Texture.BackendHandle"/>.</summary>
public sealed class RaylibTexture
{
    internal RaylibTexture(RaylibGraphics owner, Texture source, Texture2D gpu)
    {
        Owner = owner;
        Source = new WeakReference<Texture>(source);
        Gpu = gpu;
        Version = source.Version;
    }

    /// <summary>The graphics that uploaded it; a handle of an earlier window is uploaded again.</summary>
    internal RaylibGraphics Owner { get; }
    /// <summary>Weak, so a texture nobody holds any more can be unloaded.</summary>
    internal WeakReference<Texture> Source { get; }
    internal Texture2D Gpu { get; }
    /// <summary>The <see cref="Texture.Version"/> last uploaded.</summary>
    internal int Version { get; set; }
    internal bool Unloaded { get; set; }
}
