using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vorn.Engine;

/// <summary>
/// Drawing through raylib. Each frame is drawn into an off-screen target the size of the window
/// and then copied to the window, so the last whole frame can be read back at any time
/// (screenshots) and clip rectangles use the same top-left origin as everything else.
/// </summary>
public sealed partial class RaylibGraphics : IGraphics
{
    // GL blend factors for a plain copy of the frame to the window
    private const int GL_ONE = 1;
    private const int GL_ZERO = 0;
    private const int GL_FUNC_ADD = 0x8006;
    private const int RL_QUADS = 0x0007;
    // how often textures nobody holds any more are looked for
    private const int SWEEP_FRAMES = 600;

    private RenderTexture2D m_target;
    private bool m_hasTarget;
    private bool m_inFrame;
    private bool m_hasFrame;
    private int m_frames;
    private readonly Stack<RectF> m_clips = new();
    private readonly List<RaylibTexture> m_uploaded = new();

    public int Width { get; private set; }
    public int Height { get; private set; }

    internal void Open()
    {
        Width = System.Math.Max(1, RL.GetScreenWidth());
        Height = System.Math.Max(1, RL.GetScreenHeight());
    }

    internal void BeginFrame()
    {
        int w = System.Math.Max(1, RL.GetScreenWidth());
        int h = System.Math.Max(1, RL.GetScreenHeight());
        if (!m_hasTarget || m_target.Texture.Width != w || m_target.Texture.Height != h)
        {
            if (m_hasTarget)
                RL.UnloadRenderTexture(m_target);
            m_target = RL.LoadRenderTexture(w, h);
            m_hasTarget = m_target.Id != 0;
            m_hasFrame = false;
            if (!m_hasTarget)
                EngineLog.Error($"the {w}x{h} frame buffer could not be made");
        }
        Width = w;
        Height = h;
        if (++m_frames % SWEEP_FRAMES == 0)
            UnloadUnused();
        if (m_hasTarget)
            RL.BeginTextureMode(m_target);
        m_inFrame = true;
    }

    internal void EndFrame()
    {
        if (!m_inFrame)
            return;
        while (m_clips.Count > 0)
            EndClip();
        m_inFrame = false;
        if (!m_hasTarget)
            return;
        RL.EndTextureMode();
        // copy, not blend: the frame's own alpha must not darken the window
        RL.BeginBlendMode(BlendMode.Custom);
        Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
        // render targets are stored bottom row first, hence the negative source height
        RL.DrawTextureRec(m_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, RColor.White);
        RL.EndBlendMode();
        m_hasFrame = true;
    }

    internal void Close()
    {
        foreach (var t in m_uploaded)
            Unload(t);
        m_uploaded.Clear();
        if (m_hasTarget)
            RL.UnloadRenderTexture(m_target);
        m_hasTarget = false;
        m_hasFrame = false;
    }

    public void Clear(Color color) => RL.ClearBackground(ToRaylib(color));

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint)
    {
        var gpu = Upload(texture);
        if (gpu.Id == 0)
            return;
        RL.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawQuad(Texture? texture, RectF source, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)
    {
        uint id;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (texture != null)
        {
            var gpu = Upload(texture);
            if (gpu.Id == 0)
                return;
            id = gpu.Id;
            u0 = source.X / texture.Width;
            v0 = source.Y / texture.Height;
            u1 = source.XMax / texture.Width;
            v1 = source.YMax / texture.Height;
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

    public void FillRect(RectF dest, Color color) =>
        RL.DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), ToRaylib(color));

    /// <summary>Clips nest: the area is cut to the clip already in force.</summary>
    public void BeginClip(RectF area)
    {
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
