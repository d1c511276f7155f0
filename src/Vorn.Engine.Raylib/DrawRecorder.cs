using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Writes one frame's 3D draws (meshes, material colours, world matrices, cameras and lights, in
/// draw order) to a file, for the bare draw program in bench/ to replay. Off unless
/// VORN_DRAW_RECORD names the file; VORN_DRAW_RECORD_FRAME picks the frame (default 300).
/// </summary>
/// <remarks>
/// The file, little-endian: "VDRW", version 1, the meshes (vertex count, index count, positions,
/// normals, uvs, RGBA bytes, indices), then the views (camera matrices row vector, pixel rect,
/// clear colour, light, eye position) each with its draws (mesh number, colour, shader kind,
/// depth test, texture scale, world matrix). Textures are not kept: the replay draws untextured.
/// </remarks>
internal sealed class DrawRecorder
{
    private const int DEFAULT_FRAME = 300;

    private readonly string m_path;
    private readonly int m_frame;
    private readonly Dictionary<Mesh, int> m_meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshCopy> m_meshes = new();
    private readonly List<(CameraView View, LightState Light, List<Draw> Draws)> m_views = new();
    private bool m_recording;
    private bool m_done;

    private sealed record MeshCopy(Vector3[] Positions, Vector3[] Normals, Vector2[] UVs, Color[] Colors, int[] Indices);

    private readonly record struct Draw(int Mesh, Color Color, ShaderKind Shader, bool DepthTest, Vector2 TextureScale, Matrix4x4 World);

    private DrawRecorder(string path, int frame)
    {
        m_path = path;
        m_frame = frame;
    }

    /// <summary>The recorder the environment asks for, or null (the usual case: nothing is recorded).</summary>
    public static DrawRecorder? FromEnvironment()
    {
        string? path = Environment.GetEnvironmentVariable("VORN_DRAW_RECORD");
        if (string.IsNullOrEmpty(path))
            return null;
        int frame = DEFAULT_FRAME;
        string? f = Environment.GetEnvironmentVariable("VORN_DRAW_RECORD_FRAME");
        if (!string.IsNullOrEmpty(f) && (!int.TryParse(f, out frame) || frame < 1))
        {
            EngineLog.Error($"VORN_DRAW_RECORD_FRAME must be a frame number from 1, got '{f}'; nothing is recorded");
            return null;
        }
        return new DrawRecorder(Path.GetFullPath(path), frame);
    }

    public void BeginFrame(int frame) => m_recording = !m_done && frame == m_frame;

    public void BeginView(in CameraView view, in LightState light)
    {
        if (m_recording)
            m_views.Add((view, light, new List<Draw>()));
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!m_recording || m_views.Count == 0)
            return;
        if (!m_meshIndex.TryGetValue(mesh, out int n))
        {
            // a snapshot: dynamic meshes change after this frame
            int v = mesh.VertexCount;
            var copy = new MeshCopy(mesh.Positions[..v], mesh.Normals[..v], mesh.UVs[..v], mesh.Colors[..v], mesh.Indices[..mesh.IndexCount]);
            n = m_meshes.Count;
            m_meshes.Add(copy);
            m_meshIndex.Add(mesh, n);
        }
        m_views[^1].Draws.Add(new Draw(n, material.Color, material.Shader, material.DepthTest, material.TextureScale, world));
    }

    public void EndFrame()
    {
        if (!m_recording)
            return;
        m_recording = false;
        m_done = true;
        try
        {
            Write();
            EngineLog.Info($"recorded frame {m_frame}'s draws: {m_views.Count} views, {m_meshes.Count} meshes, to {m_path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the draws could not be written to {m_path}: {e.Message}");
        }
        m_views.Clear();
        m_meshes.Clear();
        m_meshIndex.Clear();
    }

    private void Write()
    {
        string tmp = m_path + ".tmp";
        using (var w = new BinaryWriter(File.Create(tmp)))
        {
            w.Write("VDRW"u8);
            w.Write(1);
            w.Write(m_meshes.Count);
            foreach (var m in m_meshes)
            {
                int vc = m.Positions.Length;
                w.Write(vc);
                w.Write(m.Indices.Length);
                for (int i = 0; i < vc; i++)
                    Vec3(w, m.Positions[i]);
                for (int i = 0; i < vc; i++)
                    Vec3(w, m.Normals[i]);
                for (int i = 0; i < vc; i++)
                {
                    w.Write(m.UVs[i].X);
                    w.Write(m.UVs[i].Y);
                }
                for (int i = 0; i < vc; i++)
                {
                    var c = m.Colors[i];
                    w.Write(c.R8); w.Write(c.G8); w.Write(c.B8); w.Write(c.A8);
                }
                for (int i = 0; i < m.Indices.Length; i++)
                    w.Write(m.Indices[i]);
            }
            w.Write(m_views.Count);
            foreach (var (view, light, draws) in m_views)
            {
                Mat(w, view.View);
                Mat(w, view.Projection);
                w.Write(view.PixelRect.X); w.Write(view.PixelRect.Y); w.Write(view.PixelRect.Width); w.Write(view.PixelRect.Height);
                w.Write(view.ClearColor.HasValue);
                Col(w, view.ClearColor ?? Color.Clear);
                Vec3(w, light.Direction);
                Col(w, light.Color);
                w.Write(light.Intensity);
                Col(w, light.Ambient);
                Vec3(w, view.Position);
                w.Write(draws.Count);
                foreach (var d in draws)
                {
                    w.Write(d.Mesh);
                    Col(w, d.Color);
                    w.Write((byte)d.Shader);
                    w.Write(d.DepthTest);
                    w.Write(d.TextureScale.X); w.Write(d.TextureScale.Y);
                    Mat(w, d.World);
                }
            }
        }
        File.Move(tmp, m_path, overwrite: true);
    }

    private static void Vec3(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }

    private static void Col(BinaryWriter w, Color c)
    {
        w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A);
    }

    private static void Mat(BinaryWriter w, in Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                w.Write(m[r, c]);
    }
}
