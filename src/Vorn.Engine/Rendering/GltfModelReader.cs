/*
 * Turns the bytes of a glTF 2.0 binary file into the engine's model tree, with its meshes,
 * materials and animation clips. Control enters at Read, which walks the chunk headers first, then
 * lets the library parse the bytes and hands the result to Convert. Convert must walk the nodes
 * before the clips, because the walk fills the table from file node index to path through which
 * clips find their targets. Dictionaries passed down the walk make nodes share meshes and
 * materials instead of converting them twice. Helpers throw on content they can't represent, and
 * Read turns that into an error text and a null model. The axis mirroring here is also used by the
 * writer.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GMaterial = SharpGLTF.Schema2.Material;
using GNode = SharpGLTF.Schema2.Node;

namespace Vorn.Engine;

/// <summary>
/// glTF files are right-handed and this engine is left-handed (x right, y up, z forward): a file's
/// x axis is mirrored on the way in and out, which also turns the triangles' winding round.
/// </summary>
public static class GltfAxes
{
    /// <summary>
    /// Mirroring is its own inverse, (1, 2, 3) to (-1, 2, 3) and back, so the reader and the writer
    /// can call the same function.
    /// </summary>
    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring x keeps turns about x and reverses turns about y and z, hence the two negated
    /// parts: a quarter turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707). It must
    /// stay in step with Point, or rotated nodes and their children would land in the wrong place.
    /// </summary>
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}

/// <summary>
/// Reads a glTF 2.0 binary file into a <see cref="Model"/>. The container is checked before the
/// parser sees it (every chunk within the bytes), so a damaged file is refused with a reason
/// instead of asking for memory its length fields claim. Animations carry their loop flag and
/// events in their extras: <c>{"loop": false, "events": [{"time": 0.4, "function": "OnAttackDamage"}]}</c>;
/// the scene's extras may name the default state: <c>{"defaultState": "idle"}</c>.
/// </summary>
internal static class GltfModelReader
{
    private const uint MAGIC = 0x46546C67;     // "glTF"
    private const uint JSON_CHUNK = 0x4E4F534A;
    private const uint BIN_CHUNK = 0x004E4942;

    /// <summary>
    /// Gives either a model and a null error, or null and a reason that starts with the model's
    /// name. Exceptions from parsing and converting end up in the error; only running out of memory
    /// passes through to the caller.
    /// </summary>
    public static Model? Read(byte[] bytes, string name, out string? error)
    {
        error = CheckContainer(bytes, out int length);
        if (error != null)
        {
            error = $"model '{name}': {error}";
            return null;
        }
        try
        {
            // The segment ends at the header's total, so bytes after the container never reach the
            // parser.
            var root = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes, 0, length), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            return Convert(root, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"model '{name}' could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Returns null when the chunks fit, otherwise the reason; length stays 0 unless the check
    /// succeeds. The 20 byte minimum is the 12 byte file header plus the 8 byte header of the first
    /// chunk.
    /// </summary>
    private static string? CheckContainer(byte[] b, out int length)
    {
        length = 0;
        if (b.Length < 20)
            return $"{b.Length} bytes are too few for a glTF binary file";
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) != MAGIC)
            return "not a glTF binary file (no 'glTF' header)";
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        if (version != 2)
            return $"glTF version {version} is not 2";
        uint total = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8));
        // With total between 20 and the array's length, the loop below runs at least once, so the
        // first chunk's type is checked, and its offsets fit the int casts.
        if (total < 20 || total > b.Length)
            return $"the header claims {total} bytes, the file has {b.Length}";
        long at = 12;
        int chunk = 0;
        while (at < total)
        {
            if (total - at < 8)
                return $"chunk {chunk} is cut off at byte {at}";
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 4));
            // The subtraction is done in long, so a huge length can't wrap round. With a total of
            // 100 and the chunk at 12, 80 bytes are accepted and 81 refused; this bound also keeps
            // the step to the next chunk within the total.
            if (len > total - at - 8)
                return $"chunk {chunk} claims {len} bytes, only {total - at - 8} follow";
            if (chunk == 0 && type != JSON_CHUNK)
                return "the first chunk is not the JSON chunk";
            // The binary chunk may be missing, and types from the third chunk on are not looked
            // at.
            if (chunk == 1 && type != BIN_CHUNK)
                return "the second chunk is not the binary chunk";
            at += 8 + len;
            chunk++;
        }
        length = (int)total;
        return null;
    }

    private static Model Convert(ModelRoot root, string name)
    {
        var model = new Model(name);
        var materials = new Dictionary<int, Material>();
        var meshes = new Dictionary<(int, int), Mesh>();
        // The file's default scene wins, then its first one. Nodes outside the chosen scene are
        // not converted, and channels that move them are skipped later.
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null)
            ?? throw new InvalidDataException("it has no scene");
        var paths = new Dictionary<int, string>();
        foreach (var n in scene.VisualChildren)
            model.Roots.Add(ConvertNode(n, "", model, materials, meshes, paths));

        foreach (var a in root.LogicalAnimations)
            model.Clips.Add(ConvertClip(a, paths));
        var def = Extra(scene.Extras, "defaultState")?.GetValue<string>();
        // The extras' choice is taken without looking for a clip of that name. Without it a clip
        // named "idle" is preferred, then the first clip, then the empty string.
        model.DefaultState = def ?? (model.FindClip("idle") != null ? "idle" : model.Clips.Count > 0 ? model.Clips[0].Name : "");
        return model;
    }

    /// <summary>
    /// Converts a node and, by recursion, its subtree. The path joins names with slashes, such as
    /// "root/arm/hand", and is the key by which clip tracks address the node; the writer builds
    /// paths the same way. An unnamed node with index 3 is called "node3".
    /// </summary>
    private static ModelNode ConvertNode(GNode n, string parentPath, Model model, Dictionary<int, Material> materials,
        Dictionary<(int, int), Mesh> meshes, Dictionary<int, string> paths)
    {
        var name = string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name;
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        paths[n.LogicalIndex] = path;
        var mn = new ModelNode(name);
        // A matrix that can't be split into scale, rotation and translation, such as a sheared
        // one, fails the whole read.
        if (!Matrix4x4.Decompose(n.LocalMatrix, out var scale, out var rot, out var pos))
            throw new InvalidDataException($"node '{name}' has a transform that is not a placement");
        mn.LocalPosition = GltfAxes.Point(pos);
        mn.LocalRotation = GltfAxes.Rotation(rot);
        // Scale factors lie along the node's own axes, so mirroring x leaves them unchanged.
        mn.LocalScale = scale;
        if (n.Mesh != null)
        {
            var gm = n.Mesh;
            for (int p = 0; p < gm.Primitives.Count; p++)
            {
                var prim = gm.Primitives[p];
                // Strips, fans, lines and points are left out. The index p still counts them, so
                // the cache key remains the primitive's place in the file.
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                    continue;
                // Nodes that use the same file mesh get the same Mesh object, and the model lists
                // it once. An unnamed mesh takes the name of the first node that reaches it.
                if (!meshes.TryGetValue((gm.LogicalIndex, p), out var mesh))
                {
                    mesh = ConvertMesh(prim, string.IsNullOrEmpty(gm.Name) ? name : gm.Name);
                    meshes[(gm.LogicalIndex, p)] = mesh;
                    model.Meshes.Add(mesh);
                }
                var mat = ConvertMaterial(prim.Material, materials, model);
                mn.Parts.Add((mesh, mat));
            }
        }
        foreach (var c in n.VisualChildren)
            mn.Children.Add(ConvertNode(c, path, model, materials, meshes, paths));
        return mn;
    }

    private static Mesh ConvertMesh(MeshPrimitive prim, string name)
    {
        var posAcc = prim.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"mesh '{name}' has no positions");
        int count = posAcc.Count;
        // Checked before the vertex arrays are allocated.
        if (count > Mesh.MAX_VERTICES)
            throw new InvalidDataException($"mesh '{name}' has {count} vertices, more than {Mesh.MAX_VERTICES}");
        var pos = posAcc.AsVector3Array();
        // Optional attributes count only when they have one entry per position; otherwise they are
        // treated as absent, which keeps the indexing in the loop below within range.
        var nrm = prim.GetVertexAccessor("NORMAL") is { } na && na.Count == count ? na.AsVector3Array() : null;
        var uv = prim.GetVertexAccessor("TEXCOORD_0") is { } ua && ua.Count == count ? ua.AsVector2Array() : null;
        var col = prim.GetVertexAccessor("COLOR_0") is { } ca && ca.Count == count ? ca.AsColorArray(1f) : null;
        var p = new Vector3[count];
        var n = new Vector3[count];
        var t = new Vector2[count];
        var c = new Color[count];
        for (int i = 0; i < count; i++)
        {
            p[i] = GltfAxes.Point(pos[i]);
            n[i] = nrm != null ? GltfAxes.Point(nrm[i]) : Vector3.UnitY;
            t[i] = uv != null ? uv[i] : Vector2.Zero;
            c[i] = col != null ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W) : Color.White;
        }
        var src = prim.GetIndices();
        // An incomplete last triangle is dropped: 8 indices give an array of 6, and the loop ends
        // after i = 3.
        var idx = new int[src.Count - src.Count % 3];
        for (int i = 0; i + 2 < src.Count; i += 3)
        {
            // mirrored: the winding turns round
            idx[i] = (int)src[i];
            idx[i + 1] = (int)src[i + 2];
            idx[i + 2] = (int)src[i + 1];
        }
        var mesh = new Mesh(name);
        // Without normals in the file, Set receives default rather than the upward vectors filled
        // in above.
        mesh.Set(p, idx, nrm != null ? n : default, t, c);
        return mesh;
    }

    /// <summary>
    /// Converts a file material once and reuses it for later parts. Parts without a material share
    /// one white "default" material, cached under -1, which no file index can take.
    /// </summary>
    private static Material ConvertMaterial(GMaterial? gm, Dictionary<int, Material> cache, Model model)
    {
        int key = gm?.LogicalIndex ?? -1;
        if (cache.TryGetValue(key, out var m))
            return m;
        m = new Material(gm?.Name ?? "default", Color.White);
        if (gm != null)
        {
            if (gm.FindChannel("BaseColor") is { } ch)
            {
                var c = ch.Color;
                m.Color = new Color(c.X, c.Y, c.Z, c.W);
                // Without image bytes the base colour stands alone.
                if (ch.Texture?.PrimaryImage?.Content is { } img && !img.IsEmpty)
                    m.MainTexture = Texture.Decode(img.Content.ToArray(), gm.Name ?? "texture", out _);
            }
            // Later choices override earlier ones: blending beats unlit, and a shader name in the
            // extras beats both. A blended material whose extras say "Unlit" therefore ends as
            // Unlit, while a name that doesn't parse changes nothing.
            if (gm.Alpha == AlphaMode.BLEND)
                m.Shader = ShaderKind.Transparent;
            else if (gm.Unlit)
                m.Shader = ShaderKind.Unlit;
            if (Extra(gm.Extras, "shader")?.GetValue<string>() is { } shader && Enum.TryParse<ShaderKind>(shader, out var kind))
                m.Shader = kind;
            m.DoubleSided = gm.DoubleSided;
        }
        cache[key] = m;
        model.Materials.Add(m);
        return m;
    }

    /// <summary>
    /// Gathers the channels by node path, so that translation, rotation and scale of one node end
    /// in a single track. Clips loop unless their extras say otherwise.
    /// </summary>
    private static AnimationClip ConvertClip(Animation a, Dictionary<int, string> paths)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"clip{a.LogicalIndex}" : a.Name, 0f, Extra(a.Extras, "loop")?.GetValue<bool>() ?? true);
        var tracks = new Dictionary<string, NodeTrack>();
        foreach (var ch in a.Channels)
        {
            if (ch.TargetNode == null || !paths.TryGetValue(ch.TargetNode.LogicalIndex, out var path))
                continue;
            if (!tracks.TryGetValue(path, out var track))
                tracks[path] = track = new NodeTrack(path);
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    // Times and values are both taken from this one array, so entries with the
                    // same index belong together.
                    var tk = ch.GetTranslationSampler().GetLinearKeys().ToArray();
                    track.PositionTimes = tk.Select(k => k.Key).ToArray();
                    track.Positions = tk.Select(k => GltfAxes.Point(k.Value)).ToArray();
                    break;
                case PropertyPath.rotation:
                    var rk = ch.GetRotationSampler().GetLinearKeys().ToArray();
                    track.RotationTimes = rk.Select(k => k.Key).ToArray();
                    track.Rotations = rk.Select(k => GltfAxes.Rotation(k.Value)).ToArray();
                    break;
                case PropertyPath.scale:
                    var sk = ch.GetScaleSampler().GetLinearKeys().ToArray();
                    track.ScaleTimes = sk.Select(k => k.Key).ToArray();
                    track.Scales = sk.Select(k => k.Value).ToArray();
                    break;
            }
        }
        foreach (var t in tracks.Values)
            clip.AddTrack(t);
        // The length covers at least the file's duration. A positive "length" in the extras then
        // replaces it, longer or shorter: keys ending at 1.2 with a length of 1.5 give 1.5.
        clip.Length = MathF.Max(clip.Length, a.Duration);
        if (Extra(a.Extras, "length")?.GetValue<float>() is { } len && len > 0)
            clip.Length = len;
        if (Extra(a.Extras, "events") is JsonArray events)
            foreach (var e in events)
            {
                // An event without a function name refuses the whole model, whereas a missing time
                // or parameter falls back to zero or an empty string.
                if (e is not JsonObject o || o["function"]?.GetValue<string>() is not { Length: > 0 } fn)
                    throw new InvalidDataException($"an event of clip '{clip.Name}' has no function name");
                clip.AddEvent(new AnimationEvent(o["time"]?.GetValue<float>() ?? 0f, fn)
                {
                    StringParameter = o["string"]?.GetValue<string>() ?? "",
                    FloatParameter = o["float"]?.GetValue<float>() ?? 0f,
                    IntParameter = o["int"]?.GetValue<int>() ?? 0,
                });
            }
        return clip;
    }

    /// <summary>
    /// Gives null for absent extras, extras that are not an object, and missing keys alike, so
    /// callers can chain a default. A value of the wrong type throws in GetValue and reaches Read
    /// as an error.
    /// </summary>
    private static JsonNode? Extra(JsonNode? extras, string key) => extras is JsonObject o ? o[key] : null;
}
