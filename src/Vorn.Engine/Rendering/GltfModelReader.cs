/*
 * Turns the bytes of a glTF binary file into a Model, or into a message saying why it can't. Read
 * runs two checks on the raw bytes, lets SharpGLTF parse them, and hands the result to Convert.
 * Convert walks one scene, making nodes, meshes and materials as it meets them, and makes the
 * clips last, because they address nodes by paths built from what the walk recorded. Dictionaries
 * created in Convert and passed down let nodes share meshes and materials. The checks report by
 * returning text and the conversion by throwing; Read turns both into its error. GltfAxes does the
 * change of handedness for positions, normals and rotations.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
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
    /// Negating x is its own inverse, so the same call serves both directions: (1, 2, 3) gives (-1,
    /// 2, 3) and back again. Normals go through it too, since a mirror keeps their length.
    /// </summary>
    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// A mirror along x keeps turns about x and reverses turns about y and z. A quarter turn about
    /// y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), the same turn the other way.
    /// </summary>
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}

/// <summary>
/// Reads a glTF 2.0 binary file into a <see cref="Model"/>. The container is checked before the
/// parser sees it (every chunk within the bytes), so a damaged file is refused with a reason
/// instead of asking for memory its length fields claim; so is the node tree (at most
/// <see cref="MAX_NODES"/> nodes, nested at most <see cref="MAX_DEPTH"/> deep, each node the child
/// of one parent), since the parser's own checks and any walk of the tree go as deep as it does.
/// The tree is converted without recursion and a node's path is built only for the clips that name it. Animations carry their loop flag and
/// events in their extras: <c>{"loop": false, "events": [{"time": 0.4, "function": "OnAttackDamage"}]}</c>;
/// the scene's extras may name the default state: <c>{"defaultState": "idle"}</c>.
/// </summary>
internal static class GltfModelReader
{
    private const uint MAGIC = 0x46546C67;     // "glTF"
    /// <summary>
    /// Compared with a little-endian read, so the bytes in the file are 4A 53 4F 4E, "JSON" in
    /// ASCII.
    /// </summary>
    private const uint JSON_CHUNK = 0x4E4F534A;
    /// <summary>
    /// In file order the bytes are 42 49 4E 00: "BIN" and a zero.
    /// </summary>
    private const uint BIN_CHUNK = 0x004E4942;
    public const int MAX_NODES = Model.MAX_NODES;
    public const int MAX_DEPTH = Model.MAX_DEPTH;
    /// <summary>The longest node path ("root/arm/hand") a clip may name.</summary>
    public const int MAX_PATH = 1024;

    /// <summary>
    /// Gives either a model with a null error, or null with an error that names the model.
    /// </summary>
    public static Model? Read(byte[] bytes, string name, out string? error)
    {
        // The order matters: CheckNodes reads the JSON chunk's length and bytes without testing
        // them, which holds only once CheckContainer has passed. The ?? skips it when the
        // container was refused.
        error = CheckContainer(bytes, out int length) ?? CheckNodes(bytes);
        if (error != null)
        {
            error = $"model '{name}': {error}";
            return null;
        }
        // Running out of memory is let through to the caller, since it says nothing about whether
        // the file is good.
        try
        {
            // The parser gets only the length the header states, so bytes after it in the array
            // are left out.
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
    /// Returns null when the container holds together, with length set to the header's total; on a
    /// refusal length stays 0.
    /// </summary>
    private static string? CheckContainer(byte[] b, out int length)
    {
        length = 0;
        // The smallest file is a 12-byte header and one 8-byte chunk header, 20 bytes; the fixed
        // reads below rely on it.
        if (b.Length < 20)
            return $"{b.Length} bytes are too few for a glTF binary file";
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) != MAGIC)
            return "not a glTF binary file (no 'glTF' header)";
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        if (version != 2)
            return $"glTF version {version} is not 2";
        uint total = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8));
        // The total may be smaller than the array but not larger. As it can't exceed an array's
        // length, it fits an int, and so do the offsets cast below.
        if (total < 20 || total > b.Length)
            return $"the header claims {total} bytes, the file has {b.Length}";
        // The chunks start after the 12-byte header. With a long, the subtractions from total
        // below are done in 64 bits and can't wrap as unsigned ones would.
        long at = 12;
        int chunk = 0;
        while (at < total)
        {
            if (total - at < 8)
                return $"chunk {chunk} is cut off at byte {at}";
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 4));
            // In a file of 100 bytes the first chunk, at 12, may claim at most 100 - 12 - 8 = 80
            // bytes.
            if (len > total - at - 8)
                return $"chunk {chunk} claims {len} bytes, only {total - at - 8} follow";
            if (chunk == 0 && type != JSON_CHUNK)
                return "the first chunk is not the JSON chunk";
            // Chunks from the third on may have any type; only their lengths are checked.
            if (chunk == 1 && type != BIN_CHUNK)
                return "the second chunk is not the binary chunk";
            at += 8 + len;
            chunk++;
        }
        length = (int)total;
        return null;
    }

    // the node list of the JSON chunk: counted, every child of one parent, and no deeper than the limit
    private static string? CheckNodes(byte[] b)
    {
        // The first chunk's length is at byte 12 and its content at byte 20, after the type.
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12));
        try
        {
            // JSON nested deeper than 256 raises a JsonException, which becomes a refusal below.
            using var doc = JsonDocument.Parse(b.AsMemory(20, jsonLength), new JsonDocumentOptions { MaxDepth = 256 });
            // A file without a node list has nothing to check here and goes on to the parser.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("nodes", out var nodes))
                return null;
            if (nodes.ValueKind != JsonValueKind.Array)
                return "\"nodes\" is not a list";
            int n = nodes.GetArrayLength();
            if (n > MAX_NODES)
                return $"{n} nodes are more than the {MAX_NODES} a model may have";
            var parent = new int[n];
            // -1 marks a node without a parent, as 0 is a valid node number.
            Array.Fill(parent, -1);
            int i = 0;
            foreach (var node in nodes.EnumerateArray())
            {
                if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                    foreach (var c in children.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out int child) || child < 0 || child >= n)
                            return $"node {i} has a child that is not a node number";
                        // A child listed twice by the same parent is refused here too. A loop
                        // through two or more nodes gets past this test and is caught by the climb
                        // below.
                        if (parent[child] != -1 || child == i)
                            return $"node {child} is the child of more than one node";
                        parent[child] = i;
                    }
                i++;
            }
            // climbing from each node to its root; a loop climbs past the limit like a deep chain
            var depth = new int[n];
            // Depth counts levels, a root being 1, so 0 can mean "not measured yet". Only the
            // starting node's depth is stored, and a climb stops at the first ancestor already
            // measured.
            for (int start = 0; start < n; start++)
            {
                int d = 0, at = start;
                for (; at != -1 && depth[at] == 0; at = parent[at])
                    if (++d > MAX_DEPTH)
                        return $"the nodes nest deeper than {MAX_DEPTH} levels (or in a loop) above node {start}";
                // With node 0 the root and node 1 its child, node 0 climbs one step and stores 1;
                // node 1 climbs one step, meets that 1 and stores 2.
                d += at == -1 ? 0 : depth[at];
                if (d > MAX_DEPTH)
                    return $"the nodes nest deeper than {MAX_DEPTH} levels above node {start}";
                depth[start] = d;
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "its JSON chunk could not be read: " + e.Message;
        }
    }

    private static Model Convert(ModelRoot root, string name)
    {
        var model = new Model(name);
        var materials = new Dictionary<int, Material>();
        var meshes = new Dictionary<(int, int), Mesh>();
        // The file's default scene is used, else its first; nodes belonging only to other scenes
        // don't enter the model.
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null)
            ?? throw new InvalidDataException("it has no scene");
        // (name, parent) of every node reached, for the paths the clips ask for
        var names = new Dictionary<int, (string Name, int Parent)>();
        var stack = new Stack<(GNode Node, ModelNode? Parent)>();
        // Pushed last to first, so that the stack hands the roots, and below the children, back in
        // file order.
        for (int i = scene.VisualChildren.Count() - 1; i >= 0; i--)
            stack.Push((scene.VisualChildren.ElementAt(i), null));
        while (stack.Count > 0)
        {
            var (n, parent) = stack.Pop();
            if (names.ContainsKey(n.LogicalIndex))
                continue;
            var mn = ConvertNode(n, model, materials, meshes);
            // The converted node's name is recorded, so an unnamed node has the same made-up name
            // in paths as in the model. A parent of -1 marks a root.
            names[n.LogicalIndex] = (mn.Name, n.VisualParent?.LogicalIndex ?? -1);
            (parent?.Children ?? model.Roots).Add(mn);
            var children = n.VisualChildren.ToList();
            for (int i = children.Count - 1; i >= 0; i--)
                stack.Push((children[i], mn));
        }
        // Paths already built, by node index, so several channels or clips on one node climb the
        // tree once. PathOf gives null for a node the walk did not reach.
        var paths = new Dictionary<int, string>();
        string? PathOf(int index)
        {
            if (paths.TryGetValue(index, out var known))
                return known;
            if (!names.TryGetValue(index, out var entry))
                return null;
            var parts = new List<string>();
            int length = 0;
            for (int at = index; at != -1 && names.TryGetValue(at, out var e); at = e.Parent)
            {
                parts.Add(e.Name);
                length += e.Name.Length + 1;
                // Each name was counted with one separator, but the joined path has one fewer:
                // "root/arm" counts 5 + 4 = 9 for 8 characters. Hence the + 1. Testing during the
                // climb stops a long path before it is joined.
                if (length > MAX_PATH + 1)
                    throw new InvalidDataException($"the path of node '{entry.Name}' is longer than {MAX_PATH} characters");
            }
            // The climb collected the names from the node up to its root.
            parts.Reverse();
            return paths[index] = string.Join('/', parts);
        }

        foreach (var a in root.LogicalAnimations)
            model.Clips.Add(ConvertClip(a, PathOf));
        var def = Extra(scene.Extras, "defaultState")?.GetValue<string>();
        // The order of choice is the scene's extras, a clip named "idle", the first clip, and an
        // empty name when there are no clips.
        model.DefaultState = def ?? (model.FindClip("idle") != null ? "idle" : model.Clips.Count > 0 ? model.Clips[0].Name : "");
        return model;
    }

    private static ModelNode ConvertNode(GNode n, Model model, Dictionary<int, Material> materials, Dictionary<(int, int), Mesh> meshes)
    {
        var name = string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name;
        var mn = new ModelNode(name);
        // A matrix that can't be split into scale, rotation and position ends the whole read, not
        // just this node.
        if (!Matrix4x4.Decompose(n.LocalMatrix, out var scale, out var rot, out var pos))
            throw new InvalidDataException($"node '{name}' has a transform that is not a placement");
        mn.LocalPosition = GltfAxes.Point(pos);
        mn.LocalRotation = GltfAxes.Rotation(rot);
        // Scale stays as it is: mirroring x before and after scaling along the axes cancels out.
        mn.LocalScale = scale;
        if (n.Mesh != null)
        {
            var gm = n.Mesh;
            for (int p = 0; p < gm.Primitives.Count; p++)
            {
                var prim = gm.Primitives[p];
                // Points, lines, strips and fans are passed over; the node keeps its other parts.
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                    continue;
                // Keyed by mesh and primitive, so nodes that use the same glTF mesh share one Mesh
                // and the model lists it once. An unnamed mesh takes the name of the first node
                // that brought it in.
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
        return mn;
    }

    private static Mesh ConvertMesh(MeshPrimitive prim, string name)
    {
        var posAcc = prim.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"mesh '{name}' has no positions");
        int count = posAcc.Count;
        if (count > Mesh.MAX_VERTICES)
            throw new InvalidDataException($"mesh '{name}' has {count} vertices, more than {Mesh.MAX_VERTICES}");
        var pos = posAcc.AsVector3Array();
        // Normals, texture coordinates and colours count only when there is one per vertex;
        // otherwise they are treated as missing, which keeps the loop below within their bounds.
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
        // Rounded down to whole triangles: 8 indices give 6, and the last 2 are dropped.
        var idx = new int[src.Count - src.Count % 3];
        // A triangle (4, 5, 6) is stored as (4, 6, 5).
        for (int i = 0; i + 2 < src.Count; i += 3)
        {
            // mirrored: the winding turns round
            idx[i] = (int)src[i];
            idx[i + 1] = (int)src[i + 2];
            idx[i + 2] = (int)src[i + 1];
        }
        var mesh = new Mesh(name);
        // Without usable normals Set receives default, not the upward ones the loop filled in.
        mesh.Set(p, idx, nrm != null ? n : default, t, c);
        return mesh;
    }

    private static Material ConvertMaterial(GMaterial? gm, Dictionary<int, Material> cache, Model model)
    {
        // Primitives without a material share one white "default", kept under -1, which no real
        // material index uses.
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
                if (ch.Texture?.PrimaryImage?.Content is { } img && !img.IsEmpty)
                    m.MainTexture = Texture.Decode(img.Content.ToArray(), gm.Name ?? "texture", out _);
            }
            // Blending wins over unlit when a material has both.
            if (gm.Alpha == AlphaMode.BLEND)
                m.Shader = ShaderKind.Transparent;
            else if (gm.Unlit)
                m.Shader = ShaderKind.Unlit;
            // The extras have the last word over the choice above. A name that ShaderKind doesn't
            // have leaves that choice standing.
            if (Extra(gm.Extras, "shader")?.GetValue<string>() is { } shader && Enum.TryParse<ShaderKind>(shader, out var kind))
                m.Shader = kind;
            m.DoubleSided = gm.DoubleSided;
        }
        cache[key] = m;
        model.Materials.Add(m);
        return m;
    }

    private static AnimationClip ConvertClip(Animation a, Func<int, string?> pathOf)
    {
        // A clip loops unless its extras say otherwise.
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"clip{a.LogicalIndex}" : a.Name, 0f, Extra(a.Extras, "loop")?.GetValue<bool>() ?? true);
        var tracks = new Dictionary<string, NodeTrack>();
        foreach (var ch in a.Channels)
        {
            // Channels whose node lies outside the converted scene are dropped, and the rest of
            // the clip is kept.
            if (ch.TargetNode == null || pathOf(ch.TargetNode.LogicalIndex) is not { } path)
                continue;
            // The translation, rotation and scale channels of a node arrive separately and are
            // gathered in one track.
            if (!tracks.TryGetValue(path, out var track))
                tracks[path] = track = new NodeTrack(path);
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    // Times and values are taken from the same array, so they match index for
                    // index.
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
        clip.Length = MathF.Max(clip.Length, a.Duration);
        // A positive "length" replaces the measured one even when shorter: a duration of 1.2 with
        // a length of 0.8 gives 0.8. Zero or less is ignored.
        if (Extra(a.Extras, "length")?.GetValue<float>() is { } len && len > 0)
            clip.Length = len;
        if (Extra(a.Extras, "events") is JsonArray events)
            foreach (var e in events)
            {
                // One event without a function name fails the whole model. The other fields are
                // optional, and a missing time means 0.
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
    /// Null when there are no extras, they aren't an object, or the key is absent, so callers can
    /// fall back with ?? or a pattern. A value of the wrong type is found by the caller's GetValue,
    /// which throws and so fails the read.
    /// </summary>
    private static JsonNode? Extra(JsonNode? extras, string key) => extras is JsonObject o ? o[key] : null;
}
