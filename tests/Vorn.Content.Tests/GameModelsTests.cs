/*
 * Checks the generated game models twice over: as bytes straight from GameModels.Build, and as
 * assets that went through the content build into a bundle. The first class loads each built file
 * with Model.Load and tests clips, roots, materials and track paths on the results. The second
 * writes a template naming a model into a fixture's content, runs ContentBuilder, and either loads
 * the model back from the bundle or expects an error naming the missing file.
 */
using Vorn.Engine;

namespace Vorn.Content.Tests;

public class GameModelsTests
{
    [Fact]
    public void Every_model_reads_back_with_the_states_the_game_needs_and_the_same_bytes_each_build()
    {
        var first = GameModels.Build();
        var second = GameModels.Build();
        // Names are compared first, in order, which also proves the counts equal; the loop below
        // can then index both lists by the first one's count.
        Assert.Equal(first.Select(f => f.File), second.Select(f => f.File));
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i].Bytes.AsSpan().SequenceEqual(second[i].Bytes), $"{first[i].File} differs between two builds");

        // Keyed by file name without extension, so "slime.glb" is looked up as "slime". Two files
        // that differ only in extension would make ToDictionary throw.
        var models = first.ToDictionary(f => Path.GetFileNameWithoutExtension(f.File), f =>
        {
            var m = Model.Load(f.Bytes, f.File, out var error);
            Assert.True(m != null, error);
            Assert.NotEmpty(m!.Meshes);
            return m;
        });
        // Sorting makes the order of clips in the file irrelevant, but the set must match exactly:
        // an extra clip fails as a missing one does.
        foreach (var hero in new[] { "hero", "hero_fly" })
            Assert.Equal(["idle", "move"], models[hero].Clips.Select(c => c.Name).Order());
        foreach (var kind in new[] { "slime", "mini", "splitter", "runner", "brute" })
        {
            var m = models[kind];
            Assert.Equal(["attack", "idle", "run"], m.Clips.Select(c => c.Name).Order());
            var attack = m.FindClip("attack")!;
            Assert.False(attack.Loop);
            // Compared after rounding to three decimals, so 0.8004 would pass and 0.802 would not.
            Assert.Equal(0.8f, attack.Length, 3);
            // the hit comes from the attack's event file, not from the clip
            Assert.Empty(attack.Events);
            // Single demands exactly one root and returns it, so a second root fails even if the
            // first has the right name.
            Assert.Equal("monster", Assert.Single(m.Roots).Name);
            Assert.Equal("idle", m.DefaultState);
        }
        foreach (var name in new[] { "flame_small", "flame_big", "burn_area", "coin", "powerup_fire", "powerup_fly", "arena_a", "arena_b", "arena_c" })
            Assert.True(models.ContainsKey(name), name);
        Assert.True(models["burn_area"].Materials[0].IsTransparent);
        // the clips move nodes the models have
        foreach (var m in models.Values)
            foreach (var clip in m.Clips)
                foreach (var t in clip.Tracks)
                    Assert.True(Find(m, t.Path), $"{m.Name}: clip '{clip.Name}' moves '{t.Path}', which is not there");
    }

    /// <summary>
    /// Follows a '/'-separated path from the roots down, one level per part: "a/b" needs a root "a"
    /// with a child "b". Names must match exactly, and the first match on a level is the one
    /// followed, without trying a later sibling of the same name.
    /// </summary>
    private static bool Find(Model m, string path)
    {
        var parts = path.Split('/');
        var level = m.Roots;
        ModelNode? node = null;
        foreach (var p in parts)
        {
            node = level.Find(n => n.Name == p);
            if (node == null)
                return false;
            level = node.Children;
        }
        return true;
    }
}

public class ModelContentTests
{
    /// <summary>
    /// %MODEL% is replaced by each case before the file is written. The renderer's material and
    /// mesh fields also name .glb files, so the successful build shows that a model file is
    /// accepted there.
    /// </summary>
    private const string UNIT = """
        {"name": "slime_unit", "components": [{"type": "ModelView", "fields": {"Model": {"asset": "Models/%MODEL%"}}},
          {"type": "MeshRenderer", "fields": {"SharedMaterial": {"asset": "Models/burn_area.glb"}, "Mesh": {"asset": "Models/coin.glb"}}}]}
        """;

    [Fact]
    public void A_template_names_a_generated_model_and_a_missing_one_is_refused()
    {
        using (var c = new ContentFixture().Sample().File("bundles/Units/slime_unit.template", UNIT.Replace("%MODEL%", "slime.glb")))
        {
            var r = ContentBuilder.Build(ContentPipeline.Options(c.Content, c.Out));
            Assert.True(r.Success, r.ToString());
            var bundle = BundleArchive.LoadFromFile(c.AssetsFile("AssetBundles/StandaloneLinux/models"), out var error);
            Assert.True(bundle != null, error);
            var slime = bundle!.LoadAsset<Model>("slime.glb");
            Assert.NotNull(slime);
            Assert.NotNull(slime!.FindClip("attack"));
            // the file also answers for its material and mesh, shared with the model
            Assert.Same(slime.Materials[0], bundle.LoadAsset<Material>("slime.glb"));
            Assert.Same(slime.Meshes[0], bundle.LoadAsset<Mesh>("slime.glb"));
            // Unloaded inside the using block, before the fixture that holds the bundle's file is
            // disposed.
            bundle.Unload(true);
        }
        // Only the model's name differs from the case above, and the fixture is a new one, so no
        // output of the first build is at hand.
        using (var c = new ContentFixture().Sample().File("bundles/Units/slime_unit.template", UNIT.Replace("%MODEL%", "dragon.glb")))
        {
            var r = ContentBuilder.Build(ContentPipeline.Options(c.Content, c.Out));
            Assert.False(r.Success);
            // A failed build alone is not enough: an error must name the missing file, or a
            // failure for another reason would pass.
            Assert.Contains(r.Errors, e => e.Contains("dragon.glb", StringComparison.Ordinal));
        }
    }
}
