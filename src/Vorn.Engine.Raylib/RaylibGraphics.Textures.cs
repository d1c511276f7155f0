using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine;

// engine textures on the GPU, and reading the last frame back
public sealed partial class RaylibGraphics
{
    /// <summary>The GPU copy of the texture, uploaded on first use and again after <see cref="Texture.MarkChanged"/>.</summary>
    internal unsafe Texture2D Upload(Texture texture)
    {
        if (texture.BackendHandle is RaylibTexture h && h.Owner == this && !h.Unloaded)
        {
            if (h.Version != texture.Version)
            {
                // draws already batched with the old pixels must go out first
                Rlgl.DrawRenderBatchActive();
                fixed (byte* p = texture.Pixels)
                {
                    // rows are contiguous in memory, so a band of them is sent as it lies
                    if (texture.TakeChangedRows(h.Version, out int top, out int bottom))
                    {
                        if (bottom > top)
                            RL.UpdateTextureRec(h.Gpu, new Rectangle(0, top, texture.Width, bottom - top), p + (long)top * texture.Width * 4);
                    }
                    else
                        RL.UpdateTexture(h.Gpu, p);
                }
                h.Version = texture.Version;
            }
            return h.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0)
        {
            EngineLog.Error($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            return gpu;
        }
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // the copy holds every row as it is now
        texture.TakeChangedRows(texture.Version, out _, out _);
        var handle = new RaylibTexture(this, texture, gpu);
        texture.BackendHandle = handle;
        m_uploaded.Add(handle);
        return gpu;
    }

    /// <summary>Frees the GPU copy now (it is made again if the texture is drawn later).</summary>
    public void Release(Texture texture)
    {
        if (texture.BackendHandle is not RaylibTexture h || h.Owner != this)
            return;
        // draws already batched with it must go out before it goes
        if (m_inFrame)
            Rlgl.DrawRenderBatchActive();
        Unload(h);
        m_uploaded.Remove(h);
        texture.BackendHandle = null;
    }

    /// <summary>Number of textures on the GPU.</summary>
    public int UploadedCount => m_uploaded.Count;

    /// <summary>
    /// The last whole frame as RGBA rows, top row first, when <see cref="CaptureFrames"/> was on
    /// while it was drawn; null otherwise.
    /// </summary>
    public byte[]? ReadPixels() => m_lastFrame == null || m_lastFrameWidth != Width || m_lastFrameHeight != Height ? null : (byte[])m_lastFrame.Clone();

    // copies the finished frame out of the back buffer before it is shown
    private unsafe void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null)
                return;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height, bytes = w * h * 4;
            if (m_lastFrame == null || m_lastFrame.Length != bytes)
                m_lastFrame = new byte[bytes];
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(m_lastFrame);
            // what the window shows is opaque, whatever alpha the drawing left behind
            for (int i = 3; i < bytes; i += 4)
                m_lastFrame[i] = 255;
            m_lastFrameWidth = w;
            m_lastFrameHeight = h;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void UnloadUnused()
    {
        for (int i = m_uploaded.Count - 1; i >= 0; i--)
        {
            var h = m_uploaded[i];
            if (h.Source.TryGetTarget(out _))
                continue;
            Unload(h);
            m_uploaded.RemoveAt(i);
        }
    }

    private static void Unload(RaylibTexture h)
    {
        if (h.Unloaded)
            return;
        h.Unloaded = true;
        RL.UnloadTexture(h.Gpu);
    }
}
