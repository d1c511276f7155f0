/*
 * Checks a model's way from a Model in memory through GltfModelWriter to bytes, back through
 * Model.Load, and on into scene nodes, an animator or a bundle; a separate class checks baking
 * posed meshes into one. Sample builds the critter that the round trip, view, bundle and damage
 * tests share, while Nodes assembles a file by hand for tree shapes a writer would have no reason
 * to produce. The refusal tests rely on Model.Load reporting bad input as a null result plus an
 * error text that holds the given file name.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.World;

public class ModelTests
{
    // a body with an arm that swings, an attack with a hit event
    internal static Model Sample()
    {
        // The body colour and the claw's Unlit shader differ on purpose between the two materials,
        // since the round-trip test reads one value from each to see that they stay with their own
        // parts.
        var body = new Material("skin", new Color(0.2f, 0.6f, 0.3f));
        var model = new Model("critter");
        var root = new ModelNode("monster");
        root.Parts.Add((new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One).ToMesh("body"), body));
        var arm = new ModelNode("arm") { LocalPosition = new Vector3(0.6f, 0.5f, 0.1f), LocalRotation = Mathf.Euler(0, 30, 0) };
        arm.Parts.Add((new MeshBuilder().Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.6f)).ToMesh("arm"), new Material("claw", Color.Red, ShaderKind.Unlit)));
        root.Children.Add(arm);
        model.Roots.Add(root);
        var idle = new AnimationClip("idle", 1f, true);
        // Tracks name their node by its path from the root, so "monster/arm" must match the two
        // ModelNode names above. Rotation starts and ends at identity, which lets the loop wrap
        // without a jump.
        idle.AddTrack(new NodeTrack("monster/arm") { RotationTimes = new[] { 0f, 0.5f, 1f }, Rotations = new[] { Quaternion.Identity, Mathf.Euler(40, 0, 0), Quaternion.Identity } });
        var attack = new AnimationClip("attack", 0.6f, false);
        // The first key repeats the arm's LocalPosition, so the swing starts from the rest pose
        // and moves 0.8 along z in 0.6 s.
        attack.AddTrack(new NodeTrack("monster/arm") { PositionTimes = new[] { 0f, 0.6f }, Positions = new[] { new Vector3(0.6f, 0.5f, 0.1f), new Vector3(0.6f, 0.5f, 0.9f) } });
        attack.AddEvent(new AnimationEvent(0.3f, "OnAttackDamage"));
        model.Clips.Add(idle);
        model.Clips.Add(attack);
        model.DefaultState = "idle";
        return model;
    }

    [Fact]
    public void A_written_model_reads_back_with_its_tree_materials_clips_and_events_and_the_same_bytes_each_time()
    {
        var bytes = GltfModelWriter.Write(Sample());
        // Sample runs twice, so two separate object graphs must give equal bytes; anything that
        // varies between runs, such as a time stamp or hash order, would fail here.
        Assert.Equal(bytes, GltfModelWriter.Write(Sample()));
        var m = Model.Load(bytes, "critter", out var error);
        Assert.Null(error);
        Assert.NotNull(m);
        var root = Assert.Single(m!.Roots);
        Assert.Equal("monster", root.Name);
        var arm = Assert.Single(root.Children);
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0.5f, 0.1f), arm.LocalPosition) < 1e-5f);
        // A quaternion and its negative are the same rotation, so the dot product's absolute value
        // is compared: near 1 means equal, whichever sign was read back.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathf.Euler(0, 30, 0), arm.LocalRotation)) > 0.9999f);
        var (mesh, mat) = root.Parts[0];
        // A box has 6 faces of 4 corners; corners are not shared between faces because their
        // normals differ, hence 24.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(new Color(0.2f, 0.6f, 0.3f), mat.Color);
        Assert.Equal(ShaderKind.Unlit, arm.Parts[0].Material.Shader);
        // the normals still point out of the box after the axes were mirrored twice
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - new Vector3(0, 0.5f, 0)) > 0);
        Assert.Equal("idle", m.DefaultState);
        var attack = m.FindClip("attack")!;
        Assert.False(attack.Loop);
        Assert.Equal(0.6f, attack.Length, 4);
        Assert.Equal("OnAttackDamage", Assert.Single(attack.Events).FunctionName);
        Assert.True(m.FindClip("idle")!.Loop);
    }

    [Fact]
    public void A_model_view_builds_the_nodes_and_an_animator_whose_events_reach_the_node()
    {
        // The harness has to exist before scene objects are made, as it supplies the running
        // engine that RunFrames steps.
        using var hx = new EngineHarness();
        var model = Model.Load(GltfModelWriter.Write(Sample()), "critter", out _)!;
        var go = new SceneObject("enemy");
        var hits = go.AddComponent<HitReceiver>();
        var view = go.AddComponent<ModelView>();
        view.Model = model;
        view.Build();
        var arm = go.Node.Find("monster/arm")!;
        Assert.NotNull(arm.SceneObject.GetComponent<MeshRenderer>());
        var animator = go.GetComponent<Animator>()!;
        hx.RunFrames(15);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        animator.CrossFade("attack", 0.1f);
        // The attack clip does not loop, so its event at 0.3 s is due once. Comparing the whole
        // list fails on a missing call and on a repeated one.
        hx.RunFrames(60);
        Assert.Equal(new[] { "hit" }, hits.Calls);

        // a copy keeps one set of nodes and gets states of its own
        var copy = SceneObject.Instantiate(go);
        // One frame lets the copy's components run before the count. Had its ModelView built again
        // over the copied nodes, a second "monster" would stand beside the first.
        hx.RunFrames(1);
        Assert.Single(copy.Node.Children, c => c.Name == "monster");
        Assert.Equal(2, copy.GetComponent<Animator>()!.States.Count);
    }

    /// <summary>
    /// Each row pairs a phrase expected in the error with bytes spoilt in one way. The arrays are
    /// cloned before they are changed, so one fault cannot leak into another row.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        var good = GltfModelWriter.Write(Sample());
        var huge = (byte[])good.Clone();
        BitConverter.GetBytes(0x7FFFFFF0u).CopyTo(huge, 12);   // the JSON chunk claims 2 GB
        // The header still states the full length while half of the bytes are gone.
        var cut = good[..(good.Length / 2)];
        var badJson = (byte[])good.Clone();
        // Byte 20 is the first of the JSON text, after a 12-byte file header and an 8-byte chunk
        // header. The lengths stay right, so the fault shows up only in parsing.
        badJson[20] = (byte)'#';
        var header = (byte[])good.Clone();
        // Offset 8 holds the total file length; claiming 100 bytes more than exist tests the
        // header apart from the chunk length.
        BitConverter.GetBytes(good.Length + 100).CopyTo(header, 8);
        return new()
        {
            { "claims", huge },
            { "bytes", cut },
            { "could not be read", badJson },
            { "header claims", header },
            { "no 'glTF' header", "not a model at all, just some text"u8.ToArray() },
            { "too few", new byte[3] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_reason_naming_it(string reason, byte[] bytes)
    {
        Assert.Null(Model.Load(bytes, "broken.glb", out var error));
        Assert.Contains("broken.glb", error);
        Assert.Contains(reason, error);
    }

    // a file of nodes only: each entry lists its children
    private static byte[] Nodes(int count, Func<int, int[]> children, int[]? roots = null)
    {
        // Scene 0 lists the root nodes, and without a roots argument node 0 is the only one. The
        // JSON is put together as text so that it can hold loops and bad indices.
        var sb = new System.Text.StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[");
        sb.Append(string.Join(',', roots ?? [0])).Append("]}],\"nodes\":[");
        for (int i = 0; i < count; i++)
        {
            var c = children(i);
            sb.Append(i > 0 ? "," : "").Append($"{{\"name\":\"n{i}\"").Append(c.Length > 0 ? $",\"children\":[{string.Join(',', c)}]}}" : "}");
        }
        var json = System.Text.Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
        // Rounds up to a multiple of four, as chunks need: 61 gives 64, and 64 stays 64.
        int padded = (json.Length + 3) & ~3;
        var glb = new byte[20 + padded];
        BitConverter.GetBytes(0x46546C67u).CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        json.CopyTo(glb, 20);
        // Spaces fill the padding because JSON ignores trailing white space; zero bytes there
        // would not parse.
        glb.AsSpan(20 + json.Length).Fill((byte)' ');
        return glb;
    }

    /// <summary>
    /// Counts are chosen so that one limit applies at a time: a chain of 4,000 stays within 4,096
    /// nodes and fails on depth, while 5,000 flat nodes are two levels deep and fail on number. The
    /// 100,000 chain matters most, since recursing into it before checking could overflow the stack
    /// and end the whole test process.
    /// </summary>
    [Theory]
    [InlineData("chain", 20_000, "more than the 4096")]
    [InlineData("chain", 100_000, "more than the 4096")]
    [InlineData("chain", 4_000, "nest deeper than 64")]
    [InlineData("chain", 66, "nest deeper than 64")]
    [InlineData("flat", 5_000, "more than the 4096")]
    [InlineData("loop", 2, "in a loop")]
    [InlineData("two parents", 3, "more than one node")]
    [InlineData("bad child", 2, "not a node number")]
    public void A_node_tree_too_deep_too_large_or_not_a_tree_is_refused_before_it_is_walked(string shape, int count, string reason)
    {
        // "two parents" has roots 0 and 1 both listing node 2, and "bad child" points at node 7 in
        // a file of two.
        var bytes = shape switch
        {
            "chain" => Nodes(count, i => i + 1 < count ? [i + 1] : []),
            "flat" => Nodes(count, i => i == 0 ? [.. Enumerable.Range(1, count - 1)] : []),
            "loop" => Nodes(count, i => [(i + 1) % count]),
            "two parents" => Nodes(count, i => i < 2 ? [2] : [], [0, 1]),
            _ => Nodes(count, i => i == 0 ? [7] : []),
        };
        Assert.Null(Model.Load(bytes, "hostile.glb", out var error));
        Assert.Contains("hostile.glb", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Nodes n0 to n62 make 63 levels and the three leaves the 64th. The refused chain of 66 has
    /// the same node count, so depth alone separates the two cases.
    /// </summary>
    [Fact]
    public void The_deepest_allowed_tree_reads_with_its_children_in_order()
    {
        // a chain 64 deep whose last node holds three children
        var m = Model.Load(Nodes(66, i => i < 62 ? [i + 1] : i == 62 ? [63, 64, 65] : []), "deep.glb", out var error);
        Assert.True(m != null, error);
        var node = Assert.Single(m!.Roots);
        for (int d = 1; d < 63; d++)
            node = Assert.Single(node.Children);
        Assert.Equal(["n63", "n64", "n65"], node.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_model_in_a_bundle_decodes_by_its_kind()
    {
        // The entry is stored with the kind BundleLoaders.MODEL, and LoadAsset has to turn those
        // bytes into a Model without the test calling Model.Load.
        var bytes = new BundleWriter("models").Add("critter.glb", BundleLoaders.MODEL, GltfModelWriter.Write(Sample())).ToBytes();
        var bundle = BundleArchive.LoadFromMemory(bytes, "models", out var error);
        Assert.True(bundle != null, error);
        var m = bundle!.LoadAsset<Model>("critter.glb");
        Assert.NotNull(m);
        Assert.Equal(2, m!.Clips.Count);
        bundle.Unload(true);
    }
}

public class SkinnedMeshRendererTests
{
    [Fact]
    public void Baking_writes_the_posed_parts_of_the_subtree_into_one_mesh_in_the_nodes_space()
    {
        using var hx = new EngineHarness();
        var root = new SceneObject("root");
        // The root is moved away from the origin so that a bake in world space would show: its
        // bounds would start at x 9.5 instead of -0.5.
        root.Node.Position = new Vector3(10, 0, 0);
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("body");
        var arm = new SceneObject("arm", root.Node);
        arm.Node.LocalPosition = new Vector3(2, 0, 0);
        arm.AddComponent<MeshRenderer>().Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("arm");
        var baked = new Mesh("baked");
        smr.BakeMesh(baked);
        // Two boxes of 24 vertices and 36 indices each.
        Assert.Equal(48, baked.VertexCount);
        Assert.Equal(72, baked.IndexCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), baked.Bounds.Min);
        // The arm's box is centred at x 2 in the root's space and reaches half a unit further, to
        // 2.5.
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), baked.Bounds.Max);
        // The slice stops at IndexCount, so entries beyond the used part of the array are left out
        // of the check.
        Assert.All(baked.Indices[..baked.IndexCount], i => Assert.InRange(i, 0, 47));
    }
}
