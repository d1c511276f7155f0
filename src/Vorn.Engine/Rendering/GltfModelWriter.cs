/*
 * Builds a glTF document from a model in memory and serializes it to bytes. Write creates the
 * scene, walks the node tree and then adds the clips; that order matters because clips look up
 * their targets in the path table the walk fills. Materials and meshes are created on first use
 * and shared through dictionaries that live for one call. Positions, rotations and winding are
 * mirrored with the reader's own functions, and what glTF has no field for goes into extras under
 * the keys the reader looks up.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GNode = SharpGLTF.Schema2.Node;

namespace Vorn.Engine;

/// <summary>
/// Writes a <see cref="Model"/> as a glTF 2.0 binary file that <see cref="Model.Load"/> reads back:
/// the node tree, one primitive per mesh, base colours and textures, and the clips with their loop
/// flag and events in the extras. The same model gives the same bytes.
/// </summary>
public static class GltfModelWriter
{
    /// <summary>
    /// Throws when a clip moves a path the tree doesn't have, or when the library's strict
    /// validation refuses the document.
    /// </summary>
    public static byte[] Write(Model model)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene(model.Name);
        if (model.DefaultState.Length > 0)
            scene.Extras = new JsonObject { ["defaultState"] = model.DefaultState };
        var materials = new Dictionary<Material, SharpGLTF.Schema2.Material>();
        // The key holds the material too, because a glTF primitive carries its material: one mesh
        // drawn with two materials is written as two glTF meshes.
        var meshes = new Dictionary<(Mesh, Material), SharpGLTF.Schema2.Mesh>();
        var nodes = new Dictionary<string, GNode>();
        foreach (var r in model.Roots)
            WriteNode(root, scene.CreateNode(r.Name), r, r.Name, materials, meshes, nodes);
        foreach (var clip in model.Clips)
            WriteClip(root, clip, nodes);
        return root.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict }).ToArray();
    }

    /// <summary>
    /// Fills the node g, which the caller has already created and named, then recurses into the
    /// children. The path is recorded first and has the form the clip tracks use, such as
    /// "root/arm".
    /// </summary>
    private static void WriteNode(ModelRoot root, GNode g, ModelNode n, string path, Dictionary<Material, SharpGLTF.Schema2.Material> materials,
        Dictionary<(Mesh, Material), SharpGLTF.Schema2.Mesh> meshes, Dictionary<string, GNode> nodes)
    {
        nodes[path] = g;
        g.LocalTransform = new SharpGLTF.Transforms.AffineTransform(n.LocalScale, GltfAxes.Rotation(n.LocalRotation), GltfAxes.Point(n.LocalPosition));
        if (n.Parts.Count > 0)
        {
            var (mesh, mat) = n.Parts[0];
            if (!meshes.TryGetValue((mesh, mat), out var gm))
                meshes[(mesh, mat)] = gm = WriteMesh(root, mesh, Material(root, mat, materials));
            g.Mesh = gm;
            for (int i = 1; i < n.Parts.Count; i++)
            {
                // one mesh a node; the reader builds the others as children again
                var extra = new ModelNode($"{n.Name}_{i}");
                // A node "Body" with three parts keeps the first and gains children "Body_1" and
                // "Body_2", so the tree read back has more nodes than the one written. An extra
                // node holds a single part, so the recursion doesn't split it again, and its
                // placement is left at the defaults of ModelNode.
                extra.Parts.Add(n.Parts[i]);
                WriteNode(root, g.CreateNode(extra.Name), extra, path + "/" + extra.Name, materials, meshes, nodes);
            }
        }
        foreach (var c in n.Children)
            WriteNode(root, g.CreateNode(c.Name), c, path + "/" + c.Name, materials, meshes, nodes);
    }

    /// <summary>
    /// Returns the glTF twin of a material, creating it at first use, so nodes with the same
    /// material refer to one entry.
    /// </summary>
    private static SharpGLTF.Schema2.Material Material(ModelRoot root, Material m, Dictionary<Material, SharpGLTF.Schema2.Material> cache)
    {
        if (cache.TryGetValue(m, out var g))
            return g;
        g = root.CreateMaterial(m.Name);
        // Has to come before the channel lookup, which relies on the base colour channel being
        // there.
        g.InitializePBRMetallicRoughness();
        var ch = g.FindChannel("BaseColor")!.Value;
        ch.Color = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
        // A texture backed by a render target is not encoded; the material then keeps only its
        // colour.
        if (m.MainTexture is { } tex && tex.RenderTarget == null)
        {
            var png = EncodePng(tex);
            var img = root.UseImage(new SharpGLTF.Memory.MemoryImage(png));
            ch.SetTexture(0, img, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        }
        // glTF takes both factors as 1 when they are absent, so metallic is set to 0 here to keep
        // other programs from showing the surface as metal. The reader doesn't look at either.
        if (g.FindChannel("MetallicRoughness") is { } mr)
        {
            mr.SetFactor("MetallicFactor", 0f);
            mr.SetFactor("RoughnessFactor", 1f);
        }
        g.DoubleSided = m.DoubleSided;
        if (m.Shader == ShaderKind.Transparent)
            g.Alpha = AlphaMode.BLEND;
        // The alpha mode tells other programs about transparency, but the exact kind survives only
        // through this name, which the reader parses last. Lit is the one kind that leaves no
        // name.
        if (m.Shader != ShaderKind.Lit)
            g.Extras = new JsonObject { ["shader"] = m.Shader.ToString() };
        cache[m] = g;
        return g;
    }

    /// <summary>
    /// Expects four bytes a pixel in Pixels, in the order red, green, blue, alpha.
    /// </summary>
    private static byte[] EncodePng(Texture t)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(t.Pixels, t.Width, t.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Copies the mesh into separate buffers, one per attribute plus one for the indices, and joins
    /// them in a single primitive.
    /// </summary>
    private static SharpGLTF.Schema2.Mesh WriteMesh(ModelRoot root, Mesh mesh, SharpGLTF.Schema2.Material material)
    {
        int n = mesh.VertexCount;
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var uv = new Vector2[n];
        var col = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            pos[i] = GltfAxes.Point(mesh.Positions[i]);
            nrm[i] = GltfAxes.Point(mesh.Normals[i]);
            uv[i] = mesh.UVs[i];
            var c = mesh.Colors[i];
            col[i] = new Vector4(c.R, c.G, c.B, c.A);
        }
        // Indices are stored in 16 bits, so the casts below keep their value only up to 65535.
        var idx = new ushort[mesh.IndexCount];
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            idx[i] = (ushort)mesh.Indices[i];
            // Swapping the last two corners matches the mirrored positions: (0, 1, 2) is written
            // as (0, 2, 1), and the reader's swap restores it.
            idx[i + 1] = (ushort)mesh.Indices[i + 2];
            idx[i + 2] = (ushort)mesh.Indices[i + 1];
        }
        var gm = root.CreateMesh(mesh.Name);
        var prim = gm.CreatePrimitive();
        prim.Material = material;
        prim.SetVertexAccessor("POSITION", Vertices(root, pos, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(root, nrm, DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(root, uv, DimensionType.VEC2));
        prim.SetVertexAccessor("COLOR_0", Vertices(root, col, DimensionType.VEC4));
        var bytes = MemoryMarshal.AsBytes(idx.AsSpan()).ToArray();
        // The view is given the unpadded length: three indices take 6 bytes, the buffer grows to
        // 8, and the view still covers 6.
        var view = root.UseBufferView(Pad(bytes), 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetIndexData(view, 0, idx.Length, IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(acc);
        return gm;
    }

    /// <summary>
    /// The array's memory is written as it lies, so T must consist of exactly the floats that dim
    /// names, such as Vector3 with VEC3. Whole floats make the length a multiple of four, so no
    /// padding is needed.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot root, T[] data, DimensionType dim) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = root.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return acc;
    }

    // buffer views start on four-byte boundaries
    private static byte[] Pad(byte[] b) => b.Length % 4 == 0 ? b : b.Concat(new byte[4 - b.Length % 4]).ToArray();

    /// <summary>
    /// Writes up to three channels per track, with linear interpolation, each only if the track has
    /// such keys.
    /// </summary>
    private static void WriteClip(ModelRoot root, AnimationClip clip, Dictionary<string, GNode> nodes)
    {
        var a = root.CreateAnimation(clip.Name);
        foreach (var t in clip.Tracks)
        {
            if (!nodes.TryGetValue(t.Path, out var node))
                throw new InvalidOperationException($"clip '{clip.Name}' moves '{t.Path}', which the model does not have");
            if (t.HasPosition)
                a.CreateTranslationChannel(node, Keys(t.PositionTimes!, t.Positions!, GltfAxes.Point), true);
            if (t.HasRotation)
                a.CreateRotationChannel(node, Keys(t.RotationTimes!, t.Rotations!, GltfAxes.Rotation), true);
            if (t.HasScale)
                a.CreateScaleChannel(node, Keys(t.ScaleTimes!, t.Scales!, v => v), true);
        }
        // The length is stored because keys may end before the clip does; the reader lets it
        // override the duration it finds in the channels.
        var extras = new JsonObject { ["loop"] = clip.Loop, ["length"] = clip.Length };
        if (clip.Events.Count > 0)
        {
            var events = new JsonArray();
            foreach (var e in clip.Events)
            {
                var o = new JsonObject { ["time"] = e.Time, ["function"] = e.FunctionName };
                // Parameters are left out at exactly the values the reader assumes for missing
                // ones, so they come back the same.
                if (e.StringParameter.Length > 0) o["string"] = e.StringParameter;
                if (e.FloatParameter != 0) o["float"] = e.FloatParameter;
                if (e.IntParameter != 0) o["int"] = e.IntParameter;
                events.Add(o);
            }
            extras["events"] = events;
        }
        a.Extras = extras;
    }

    /// <summary>
    /// Pairs times with converted values by index, so values must be at least as long as times. Of
    /// keys with equal times the last one stays: times 0, 0.5, 0.5 give two keys.
    /// </summary>
    private static Dictionary<float, T> Keys<T>(float[] times, T[] values, Func<T, T> convert)
    {
        var d = new Dictionary<float, T>();
        for (int i = 0; i < times.Length; i++)
            d[times[i]] = convert(values[i]);
        return d;
    }
}
