/*
 * Draws the 3D views of a frame between BeginView and EndView, on the screen or into a render
 * texture. BeginView sets viewport, matrices and light; DrawMesh then sends each mesh either to
 * DrawUploaded, which keeps a GPU copy, or to DrawBatched, which feeds raylib's batch; EndView
 * puts the 2D state back. Batched vertices are drawn later, with whatever GL state holds at that
 * moment, so the batch is flushed before state changes. GPU copies are made on first use and freed
 * by the sweep, by a release or by CloseWorld.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Vorn.Engine;

// the 3D passes: opaque meshes uploaded once and drawn with the lit shader; blended ones (trails,
// particles, sprites, areas) go through raylib's batch with their vertices placed on the CPU
public sealed partial class RaylibGraphics : IWorldGraphics
{
    private const int RL_TRIANGLES = 0x0004;

    /// <summary>
    /// An Id of 0 means there is no usable lit shader, and DrawMesh then sends everything through
    /// the batch.
    /// </summary>
    private RShader m_lit;
    private bool m_shadersTried;
    private RMaterial m_material;
    private int m_locLightDir, m_locLightColor, m_locAmbient, m_locViewPos, m_locDissolve, m_locLit, m_locUvScale;
    private readonly List<RaylibMesh> m_meshes = new();
    private readonly List<RenderTexture> m_targets = new();
    private bool m_inView;
    /// <summary>
    /// Tells EndView whether to leave texture mode or to restore the screen's viewport and matrices
    /// itself.
    /// </summary>
    private bool m_viewOnTarget;
    private Vector3 m_viewPos;
    /// <summary>
    /// This and m_depthWrites mirror the GL state so that SetBlend and SetDepthWrites can skip
    /// changes that are not needed. Changing that state without going through them would leave the
    /// mirrors wrong.
    /// </summary>
    private BlendMode m_blend = BlendMode.Alpha;
    private bool m_depthWrites = true;
    private uint m_batchTexture;

    /// <summary>Meshes on the GPU now.</summary>
    public int UploadedMeshCount => m_meshes.Count;
    /// <summary>Draws sent in the last frame's 3D passes.</summary>
    public int WorldDrawCalls { get; private set; }

    private unsafe void EnsureShaders()
    {
        if (m_shadersTried)
            return;
        // Set before the attempt, so a shader that fails to build is reported once and not
        // compiled again for each view. CloseWorld clears it.
        m_shadersTried = true;
        m_lit = RL.LoadShaderFromMemory(RaylibShaders.LIT_VS, RaylibShaders.LIT_FS);
        // When a build fails raylib can hand back its default shader, which is valid, so the id is
        // compared as well.
        if (!RL.IsShaderValid(m_lit) || m_lit.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error("the lit shader could not be built; the world is drawn unlit");
            m_lit = default;
        }
        else
        {
            m_locLightDir = RL.GetShaderLocation(m_lit, "lightDir");
            m_locLightColor = RL.GetShaderLocation(m_lit, "lightColor");
            m_locAmbient = RL.GetShaderLocation(m_lit, "ambient");
            m_locViewPos = RL.GetShaderLocation(m_lit, "viewPos");
            m_locDissolve = RL.GetShaderLocation(m_lit, "dissolve");
            m_locLit = RL.GetShaderLocation(m_lit, "lit");
            m_locUvScale = RL.GetShaderLocation(m_lit, "uvScale");
            // raylib looks these up by its own names; the model matrix too, for the light
            m_lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(m_lit, "matModel");
            m_lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(m_lit, "matNormal");
        }
        m_material = RL.LoadMaterialDefault();
    }

    /// <summary>
    /// Outside a frame, or when the target cannot be made, this returns with m_inView still false,
    /// and the DrawMesh and EndView calls that follow do nothing.
    /// </summary>
    public void BeginView(in CameraView view, in LightState light)
    {
        if (!m_inFrame)
            return;
        EnsureShaders();
        // A waiting clear has to reach the screen now: later it would wipe out the view, or land
        // in the render texture bound below. The 2D draws still in the batch must likewise go out
        // under their own matrices.
        FlushClear();
        Rlgl.DrawRenderBatchActive();
        int targetH = Height;
        m_viewOnTarget = view.Target != null;
        if (view.Target is { } rt)
        {
            var gpu = TargetOf(rt);
            if (gpu.Id == 0)
                return;
            RL.BeginTextureMode(gpu);
            targetH = rt.Height;
        }
        var r = view.PixelRect;
        int x = (int)MathF.Round(r.X), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        // With a target 720 rows high, a rectangle at Y 20 and 200 high starts at 720 - 20 - 200 =
        // 500 from the bottom.
        int y = targetH - (int)MathF.Round(r.Y) - h;   // GL counts rows from the bottom
        if (view.ClearColor is { } clear)
        {
            // A GL clear ignores the viewport, so without the scissor it would wipe the whole
            // target and not just this view's rectangle.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            RL.ClearBackground(ToRaylib(clear));
            Rlgl.DisableScissorTest();
        }
        Rlgl.Viewport(x, y, w, h);
        // System.Numerics keeps a matrix's translation in the last row and raylib in the last
        // column, so matrices are transposed on their way over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        m_viewPos = view.Position;
        // No real texture has id 0, so the view's first batched mesh starts a batch of its own.
        m_batchTexture = 0;
        m_inView = true;
        m_recorder?.BeginView(view, light);
        if (m_lit.Id != 0)
        {
            SetVec3(m_locLightDir, Vector3.Normalize(light.Direction));
            // Intensity is folded into the colour: (1, 0.8, 0.6) at 0.5 is sent as (0.5, 0.4,
            // 0.3).
            SetVec3(m_locLightColor, new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity);
            SetVec3(m_locAmbient, new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B));
            SetVec3(m_locViewPos, view.Position);
        }
    }

    /// <summary>
    /// EndFrame calls this too, so a view left open is closed with the frame; a second call finds
    /// m_inView false and returns.
    /// </summary>
    public void EndView()
    {
        if (!m_inView)
            return;
        m_inView = false;
        // Must go before the matrices and the target change, or the last batched triangles would
        // be drawn with the 2D ones.
        Rlgl.DrawRenderBatchActive();
        SetBlend(BlendMode.Alpha);
        SetDepthWrites(true);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (m_viewOnTarget)
        {
            // also puts back the screen's viewport and its flat projection
            RL.EndTextureMode();
            return;
        }
        Rlgl.Viewport(0, 0, Width, Height);
        // Bottom is Height and top is 0, so y grows downwards again, as the 2D drawing expects.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, Width, Height, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!m_inView || mesh.IndexCount == 0)
            return;
        WorldDrawCalls++;
        m_recorder?.DrawMesh(mesh, material, world);
        if (!material.DepthTest)
        {
            // Triangles already waiting in the batch belong to meshes that do want the depth test,
            // so they go out before it is turned off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }
        // Only opaque, unchanging meshes are worth a GPU copy: a dynamic one would be uploaded
        // again at each change. The batched way sends just position, texture coordinates and
        // tinted colour, so light and dissolve do not reach those meshes.
        if (material.IsTransparent || mesh.Dynamic || m_lit.Id == 0)
            DrawBatched(mesh, material, world);
        else
            DrawUploaded(mesh, material, world);
        if (!material.DepthTest)
        {
            // This mesh may still be waiting in the batch; it has to be drawn before the test
            // comes back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
    }

    private unsafe void DrawUploaded(Mesh mesh, Material material, in Matrix4x4 world)
    {
        var gpu = UploadMesh(mesh);
        if (gpu == null)
            return;
        SetBlend(BlendMode.Alpha);
        SetDepthWrites(true);
        // One material is shared by all uploaded meshes and filled in again for each draw. Map 0
        // is the one raylib takes the base texture and colour from.
        m_material.Shader = m_lit;
        m_material.Maps[0].Texture = TextureOf(material.MainTexture);
        m_material.Maps[0].Color = ToRaylib(material.Color);
        // Uniforms keep their value between draws, so all three are sent each time; otherwise a
        // mesh would take over the previous one's dissolve, lighting or texture scale.
        float dissolve = material.DissolveThreshold;
        RL.SetShaderValue(m_lit, m_locDissolve, dissolve, ShaderUniformDataType.Float);
        RL.SetShaderValue(m_lit, m_locLit, material.Shader == ShaderKind.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(m_lit, m_locUvScale, material.TextureScale, ShaderUniformDataType.Vec2);
        RL.DrawMesh(gpu.Gpu, m_material, Matrix4x4.Transpose(world));
    }

    // through the batch: the vertices are moved to the world here, tinted by the material
    private void DrawBatched(Mesh mesh, Material material, in Matrix4x4 world)
    {
        SetBlend(material.Shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
        // Transparent meshes are tested against depth but do not write it, so a near one does not
        // cut out another drawn behind it later.
        SetDepthWrites(!material.IsTransparent);
        var tex = material.MainTexture;
        uint id = tex != null ? TextureOf(tex).Id : Rlgl.GetTextureIdDefault();
        // TextureOf still gives id 0 for a render target that could not be made; the default white
        // texture then leaves just the colours.
        if (id == 0)
            id = Rlgl.GetTextureIdDefault();
        bool identity = world.IsIdentity;
        var tint = material.Color;
        var pos = mesh.Positions;
        var uv = mesh.UVs;
        var col = mesh.Colors;
        var idx = mesh.Indices;
        var scale = material.TextureScale;
        // Render targets keep their bottom row first, so V is mirrored: 0.25 is sampled at 0.75.
        bool flipV = tex?.RenderTarget != null;
        // a texture change inside raylib's batch of triangles shifts the vertices of the next
        // draw: each texture gets a batch of its own
        if (id != m_batchTexture)
        {
            Rlgl.DrawRenderBatchActive();
            m_batchTexture = id;
        }
        // after Begin: a change of drawing mode starts a draw with the default texture
        Rlgl.Begin(RL_TRIANGLES);
        Rlgl.SetTexture(id);
        // Indices left over after the last full triangle are ignored: with 8, the loop runs at 0
        // and 3 and stops at 6.
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            // a full batch is drawn and the next one keeps the mode and texture
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                int v = idx[i + k];
                var c = col[v] * tint;
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                float tv = uv[v].Y * scale.Y;
                Rlgl.TexCoord2f(uv[v].X * scale.X, flipV ? 1 - tv : tv);
                var p = identity ? pos[v] : Vector3.Transform(pos[v], world);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The blend mode applies when the batch is drawn, not when vertices are added, so waiting ones
    /// are flushed under the old mode first.
    /// </summary>
    private void SetBlend(BlendMode mode)
    {
        if (mode == m_blend)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(mode);
        m_blend = mode;
    }

    private void SetDepthWrites(bool on)
    {
        if (on == m_depthWrites)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        m_depthWrites = on;
    }

    private unsafe void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(m_lit, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// No texture, or one that failed to upload, becomes plain white, so the material's colour
    /// shows unchanged.
    /// </summary>
    private Texture2D TextureOf(Texture? t)
    {
        if (t == null)
            return WhiteTexture;
        if (t.RenderTarget is { } rt)
            return TargetOf(rt).Texture;
        var gpu = Upload(t);
        return gpu.Id == 0 ? WhiteTexture : gpu;
    }

    /// <summary>
    /// Wraps the texture raylib makes for itself. It belongs to raylib, so it is not tracked in the
    /// upload list or unloaded here.
    /// </summary>
    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// Makes the target the first time it is drawn into or sampled. After a failure no handle is
    /// stored, so the next use tries again.
    /// </summary>
    private RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (rt.BackendHandle is RaylibTarget t && t.Owner == this)
            return t.Gpu;
        var gpu = RL.LoadRenderTexture(rt.Width, rt.Height);
        if (gpu.Id == 0)
        {
            EngineLog.Error($"render texture '{rt.Name}' ({rt.Width}x{rt.Height}) could not be made");
            return gpu;
        }
        RL.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        rt.BackendHandle = new RaylibTarget(this, gpu);
        m_targets.Add(rt);
        return gpu;
    }

    private void ReleaseTarget(RenderTexture rt)
    {
        // The Released event is shared by all render textures, so one that was never made here, or
        // belongs to another RaylibGraphics, must be passed over.
        if (rt.BackendHandle is not RaylibTarget t || t.Owner != this)
            return;
        // Waiting draws may still sample this target, so they go out before it is unloaded.
        if (m_inFrame)
            Rlgl.DrawRenderBatchActive();
        RL.UnloadRenderTexture(t.Gpu);
        rt.BackendHandle = null;
        m_targets.Remove(rt);
    }

    private unsafe RaylibMesh? UploadMesh(Mesh mesh)
    {
        if (mesh.BackendHandle is RaylibMesh h && h.Owner == this)
        {
            if (h.Version == mesh.Version)
                return h;
            // A changed mesh may have a different number of vertices or indices, so its buffers
            // are built anew rather than updated in place.
            RL.UnloadMesh(h.Gpu);
            m_meshes.Remove(h);
            mesh.BackendHandle = null;
        }
        int n = mesh.VertexCount;
        var m = new RMesh { VertexCount = n, TriangleCount = mesh.IndexCount / 3 };
        // raylib frees these with free() when the mesh is unloaded
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(mesh.IndexCount * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var nr = mesh.Normals[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nr.X; m.Normals[i * 3 + 1] = nr.Y; m.Normals[i * 3 + 2] = nr.Z;
            m.TexCoords[i * 2] = mesh.UVs[i].X; m.TexCoords[i * 2 + 1] = mesh.UVs[i].Y;
            var c = mesh.Colors[i];
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
        }
        for (int i = 0; i < mesh.IndexCount; i++)
            m.Indices[i] = (ushort)mesh.Indices[i];
        // False asks for static buffers, which fits, as a later change makes a new upload.
        RL.UploadMesh(ref m, false);
        if (m.VaoId == 0 && m.VboId == null)
        {
            EngineLog.Error($"mesh '{mesh.Name}' could not be uploaded");
            // Nothing reached the GPU, but the arrays allocated above still have to be freed. With
            // no handle stored, the next draw tries again.
            RL.UnloadMesh(m);
            return null;
        }
        var handle = new RaylibMesh(this, mesh, m);
        mesh.BackendHandle = handle;
        m_meshes.Add(handle);
        return handle;
    }

    private void UnloadUnusedMeshes()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. A dead weak
        // reference means the engine mesh was collected and nothing can draw this copy again.
        for (int i = m_meshes.Count - 1; i >= 0; i--)
        {
            var h = m_meshes[i];
            if (h.Source.TryGetTarget(out _))
                continue;
            RL.UnloadMesh(h.Gpu);
            m_meshes.RemoveAt(i);
        }
    }

    private void CloseWorld()
    {
        foreach (var h in m_meshes)
            RL.UnloadMesh(h.Gpu);
        m_meshes.Clear();
        // ReleaseTarget removes from m_targets, hence the copy.
        foreach (var rt in m_targets.ToArray())
            ReleaseTarget(rt);
        if (m_lit.Id != 0)
            RL.UnloadShader(m_lit);
        m_lit = default;
        // Lets EnsureShaders build the shader again if a view is begun later.
        m_shadersTried = false;
    }
}

/// <summary>The GPU copy of an engine <see cref="Mesh"/>, kept in its <see cref="Mesh.BackendHandle"/>.</summary>
internal sealed class RaylibMesh
{
    public RaylibMesh(RaylibGraphics owner, Mesh source, RMesh gpu)
    {
        Owner = owner;
        // Weak, because m_meshes holds this handle: a strong reference would keep the mesh alive
        // and the sweep would never find it gone.
        Source = new WeakReference<Mesh>(source);
        Gpu = gpu;
        // The version these buffers were filled from. It stays fixed; when the mesh moves on,
        // UploadMesh replaces the whole handle.
        Version = source.Version;
    }

    public RaylibGraphics Owner { get; }
    public WeakReference<Mesh> Source { get; }
    public RMesh Gpu { get; }
    public int Version { get; }
}

/// <summary>The GPU target of an engine <see cref="RenderTexture"/>.</summary>
internal sealed record RaylibTarget(RaylibGraphics Owner, RenderTexture2D Gpu);
