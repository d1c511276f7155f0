using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vorn.Engine;

/// <summary>
/// Drawing through raylib, straight into the window's back buffer. A frame is read back only
/// while <see cref="CaptureFrames"/> is on (a run that saves a screenshot): then the finished
/// frame is copied out just before it is shown, so the last whole frame can be read at any time.
/// Clip rectangles use the top-left origin like everything else.
/// </summary>
public sealed partial class RaylibGraphics : IGraphics, IFrameCapture
{
    private const int RL_QUADS = 0x0007;
    // how often textures and meshes nobody holds any more are looked for
    private const int SWEEP_FRAMES = 600;

    private bool m_inFrame;
    private int m_frames;
    // null unless the environment asks for one frame's draws on file
    private readonly DrawRecorder? m_recorder = DrawRecorder.FromEnvironment();
    private readonly Stack<RectF> m_clips = new();
    private readonly List<RaylibTexture> m_uploaded = new();
    private byte[]? m_lastFrame;
    private int m_lastFrameWidth, m_lastFrameHeight;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Keeps a copy of each finished frame for <see cref="ReadPixels"/>; costs a read-back a frame.</summary>
    public bool CaptureFrames { get; set; }

    internal void Open()
    {
        Width = System.Math.Max(1, RL.GetScreenWidth());
        Height = System.Math.Max(1, RL.GetScreenHeight());
        RenderTexture.Released += OnTargetReleased;
    }

    private void OnTargetReleased(RenderTexture rt) => ReleaseTarget(rt);

    internal void BeginFrame()
    {
        Width = System.Math.Max(1, RL.GetScreenWidth());
        Height = System.Math.Max(1, RL.GetScreenHeight());
        WorldDrawCalls = 0;
        if (++m_frames % SWEEP_FRAMES == 0)
        {
            UnloadUnused();
            UnloadUnusedMeshes();
        }
        m_inFrame = true;
        m_recorder?.BeginFrame(m_frames);
    }

    internal void EndFrame()
    {
        if (!m_inFrame)
            return;
        while (m_clips.Count > 0)
            EndClip();
        EndView();
        FlushClear();
        if (CaptureFrames)
            Capture();
        m_recorder?.EndFrame();
        m_inFrame = false;
    }

    internal void Close()
    {
        RenderTexture.Released -= OnTargetReleased;
        CloseWorld();
        foreach (var t in m_uploaded)
            Unload(t);
        m_uploaded.Clear();
        m_lastFrame = null;
    }

    // a clear waits until something is drawn over it, so a clear followed by an opaque fill of
    // the whole frame (the UI's backdrop) clears once
    public void Clear(Color color) => m_pendingClear = color;

    private Color? m_pendingClear;

    private void FlushClear()
    {
        if (m_pendingClear is not { } c)
            return;
        m_pendingClear = null;
        Rlgl.DrawRenderBatchActive();
        RL.ClearBackground(ToRaylib(c));
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint)
    {
        FlushClear();
        var gpu = GpuOf(texture);
        if (gpu.Id == 0)
            return;
        // a render target keeps its rows bottom first
        if (texture.RenderTarget != null)
            source = new RectF(source.X, texture.Height - source.Y, source.Width, -source.Height);
        RL.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawQuad(Texture? texture, RectF source, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)
    {
        FlushClear();
        uint id;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (texture != null)
        {
            var gpu = GpuOf(texture);
            if (gpu.Id == 0)
                return;
            id = gpu.Id;
            u0 = source.X / texture.Width;
            v0 = source.Y / texture.Height;
            u1 = source.XMax / texture.Width;
            v1 = source.YMax / texture.Height;
            if (texture.RenderTarget != null)
            {
                v0 = 1 - v0;
                v1 = 1 - v1;
            }
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
        }
        var c = ToRaylib(tint);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RL_QUADS);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // counter-clockwise from the top left, as raylib's own quads
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Texture2D GpuOf(Texture texture) => texture.RenderTarget is { } rt ? TargetOf(rt).Texture : Upload(texture);

    public void FillRect(RectF dest, Color color)
    {
        // an opaque fill of the whole frame is a clear, which costs a software renderer far less
        if (color.A8 == 255 && m_clips.Count == 0 && !m_inView && dest.X <= 0.5f && dest.Y <= 0.5f && dest.XMax >= Width - 0.5f && dest.YMax >= Height - 0.5f)
        {
            m_pendingClear = color;
            return;
        }
        FlushClear();
        RL.DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), ToRaylib(color));
    }

    /// <summary>Clips nest: the area is cut to the clip already in force.</summary>
    public void BeginClip(RectF area)
    {
        FlushClear();
        if (m_clips.Count > 0)
            area = Intersect(m_clips.Peek(), area);
        m_clips.Push(area);
        ApplyClip(area);
    }

    public void EndClip()
    {
        if (m_clips.Count == 0)
            return;
        m_clips.Pop();
        if (m_clips.Count > 0)
            ApplyClip(m_clips.Peek());
        else
            RL.EndScissorMode();
    }

    private static void ApplyClip(RectF area)
    {
        int x0 = (int)MathF.Floor(area.X), y0 = (int)MathF.Floor(area.Y);
        int x1 = (int)MathF.Ceiling(area.XMax), y1 = (int)MathF.Ceiling(area.YMax);
        RL.BeginScissorMode(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
