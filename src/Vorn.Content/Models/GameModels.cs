/*
 * Builds the game's 3D models as trees of named nodes with meshes, materials and looping or
 * one-shot clips, and turns each into file bytes. All calls one factory method per model, and
 * Build writes the results in that order. Within a factory, Part makes a node and hangs it under a
 * parent if one is given, and Make joins the root with its clips. Clips find their nodes by a
 * slash path of names starting at the root, so renaming or re-parenting a node means changing the
 * paths too. Each looping clip ends on the pose it starts with, so it repeats without a jump.
 */
using System.Numerics;
using Vorn.Engine;
using static Vorn.Content.ModelKit;

namespace Vorn.Content;

/// <summary>
/// The game's models, made in code and written as glTF binary files by the content build into the
/// bundle "models" (folder "Models"): the hero on foot and flying ("move", "idle"), the monster kinds
/// ("idle", "run", and "attack", whose hit is in its event file), small and big flames, the burning
/// area's material, a coin, two power-ups and the floors of the three arenas. Low-poly and flat
/// shaded, coloured for a dark floor: flames and the hero brightest, monsters and pickups in the
/// middle, floors and walls dark. Node "monster" of each monster carries its body (the renderer the
/// hit colours change); the hero's body is node "hero".
/// </summary>
public static class GameModels
{
    public const string FOLDER = "Models";

    /// <summary>File name and bytes of every model, in a fixed order.</summary>
    public static IReadOnlyList<(string File, byte[] Bytes)> Build() =>
        All().Select(m => (m.Name + Model.EXTENSION, GltfModelWriter.Write(m))).ToList();

    /// <summary>
    /// Runs lazily: each enumeration builds new models, and the order here is the order of the
    /// files.
    /// </summary>
    public static IEnumerable<Model> All()
    {
        yield return Hero(flying: false);
        yield return Hero(flying: true);
        yield return Slime("slime", 1f);
        // The same shape at 0.6 of the size. The name also goes into the mesh and body material
        // names, which keeps the two files' parts apart.
        yield return Slime("mini", 0.6f);
        yield return Splitter();
        yield return Runner();
        yield return Brute();
        yield return Flame("flame_small", 0.6f, 0.5f, 0.25f);
        yield return Flame("flame_big", 0.8f, 1.0f, 0.4f);
        yield return BurnArea();
        yield return Coin();
        yield return PowerUp("powerup_fire", 0xD55E00);
        yield return PowerUp("powerup_fly", 0x56B4E9);
        // Size is x by z, and this one has no obstacles. LevelTemplateCheck bakes the walkable
        // surface from a level's own ArenaSurface fields, not from these meshes, so a changed size
        // or obstacle must be changed in the levels as well.
        yield return Arena("arena_a", new Vector2(12, 16), 0x5A6170, a => { });
        yield return Arena("arena_b", new Vector2(16, 22), 0x6A6258, a =>
        {
            // A box is given by its centre and full size, so a centre height of half the box
            // height stands it on the floor: 0.75 for 1.5 here, 0.4 for 0.8 below.
            foreach (var (x, z) in new[] { (-4f, -5f), (4f, -5f), (-4f, 5f), (4f, 5f) })
                a.Box(new Vector3(x, 0.75f, z), new Vector3(1.5f, 1.5f, 1.5f), Hex(0x2E3240));
            a.Box(new Vector3(0, 0.4f, -1.8f), new Vector3(3, 0.8f, 0.4f), Hex(0x2E3240));
            a.Box(new Vector3(0, 0.4f, 1.8f), new Vector3(3, 0.8f, 0.4f), Hex(0x2E3240));
        });
        yield return Arena("arena_c", new Vector2(20, 26), 0x4A4554, a =>
        {
            // The block covers x and z from -2 to 2. Each wall below covers 5 to 6 in x and 2 to 7
            // in z on its side, so 3 units of x lie between block and wall.
            a.Box(new Vector3(0, 1f, 0), new Vector3(4, 2, 4), Hex(0x2E3240));
            // walls that leave two 3-wide corridors beside the central block and three plazas
            foreach (var x in new[] { -5.5f, 5.5f })
                foreach (var z in new[] { -4.5f, 4.5f })
                    a.Box(new Vector3(x, 0.6f, z), new Vector3(1, 1.2f, 5), Hex(0x2E3240));
        });
    }

    /// <summary>
    /// Both forms share the body, hat, cape and legs. The flying one is then rebuilt round them:
    /// raised, given wings and a shadow, and put under a holder node.
    /// </summary>
    private static Model Hero(bool flying)
    {
        var white = Mat("hero_body", 0xF4F6FA);
        var blue = Mat("hero_cape", 0x56B4E9);
        var root = Part("hero", new MeshBuilder().Cylinder(new Vector3(0, 0.25f, 0), 0.3f, 0.6f, 8, 0.18f).Sphere(new Vector3(0, 0.95f, 0), 0.2f, 3, 8).ToMesh("hero_body"), white);
        Part("hat", new MeshBuilder().Cylinder(Vector3.Zero, 0.22f, 0.35f, 8, 0f).ToMesh("hero_hat"), blue, new Vector3(0, 1.08f, 0), root);
        // The box hangs below its node: centre -0.25 and height 0.5 put its top edge at the
        // origin. The cape therefore swings from the shoulders when the clips rotate it.
        Part("cape", new MeshBuilder().Box(new Vector3(0, -0.25f, 0), new Vector3(0.45f, 0.5f, 0.06f)).ToMesh("hero_cape"), blue, new Vector3(0, 0.8f, -0.2f), root);
        // One mesh serves both legs. Its top lies at the node's origin, give or take 0.005, so the
        // leg turns at the hip; from the hip height of 0.25 it reaches down to 0.005, just above
        // the floor.
        var leg = new MeshBuilder().Box(new Vector3(0, -0.12f, 0), new Vector3(0.12f, 0.25f, 0.14f)).ToMesh("hero_leg");
        Part("legL", leg, white, new Vector3(-0.12f, 0.25f, 0), root);
        Part("legR", leg, white, new Vector3(0.12f, 0.25f, 0), root);
        // Lifted by 0.01 so that its underside does not share a plane with the floor.
        Part("ring", new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.02f, 16).ToMesh("hero_ring"), Mat("hero_ring", 0x56B4E9, ShaderKind.Transparent, 0.6f), new Vector3(0, 0.01f, 0), root);
        // These paths start at "hero", the root of the walking model. They do not fit the flying
        // tree, where both clips are replaced.
        var idle = new Clip("idle", 1.2f, true).Move("hero", new Vector3(0, 0, 0), new Vector3(0, 0.04f, 0), new Vector3(0, 0, 0))
            .Rotate("hero/cape", new Vector3(5, 0, 0), new Vector3(10, 0, 0), new Vector3(5, 0, 0));
        var move = new Clip("move", 0.4f, true)
            .Rotate("hero/legL", new Vector3(30, 0, 0), new Vector3(-30, 0, 0), new Vector3(30, 0, 0))
            .Rotate("hero/legR", new Vector3(-30, 0, 0), new Vector3(30, 0, 0), new Vector3(-30, 0, 0))
            .Rotate("hero/cape", new Vector3(35, 0, 0), new Vector3(45, 0, 0), new Vector3(35, 0, 0))
            .Move("hero", Vector3.Zero, new Vector3(0, 0.06f, 0), Vector3.Zero);
        if (flying)
        {
            // The flying "move" clip has no position keys for the body, so this height is what
            // keeps it in the air there; the "idle" clip repeats 0.8 in its first and last keys.
            root.LocalPosition = new Vector3(0, 0.8f, 0);
            // The box spans x from 0 to 0.6, so the wing is hinged at its node. Half a turn about
            // y makes it span -0.6 to 0, which lets the right wing use the same mesh.
            var wing = new MeshBuilder().Box(new Vector3(0.3f, 0, 0), new Vector3(0.6f, 0.04f, 0.3f)).ToMesh("hero_wing");
            var wingL = Part("wingL", wing, Mat("hero_wing", 0xFFFFFF), new Vector3(0.1f, 0.75f, -0.15f), root);
            var wingR = Part("wingR", wing, wingL.Parts[0].Material, new Vector3(-0.1f, 0.75f, -0.15f), root);
            wingR.LocalRotation = Mathf.Euler(0, 180, 0);
            // The ring hangs under the raised body and would float with it. The shadow takes its
            // place as a sibling of the body under the holder, so it stays on the floor while the
            // body bobs.
            root.Children.Remove(root.Children.First(c => c.Name == "ring"));
            var shadow = Part("shadow", new MeshBuilder().Cylinder(Vector3.Zero, 0.4f, 0.02f, 12).ToMesh("hero_shadow"), Mat("hero_shadow", 0x000000, ShaderKind.Transparent, 0.45f), Vector3.Zero);
            var holder = Part("hero_fly", null, null);
            holder.Children.Add(root);
            holder.Children.Add(shadow);
            // Keys are written as full local values, not as offsets: the right wing's keep its 180
            // degrees and the body's keep the height of 0.8.
            idle = new Clip("idle", 0.8f, true)
                .Rotate("hero_fly/hero/wingL", new Vector3(0, 0, 20), new Vector3(0, 0, -20), new Vector3(0, 0, 20))
                .Rotate("hero_fly/hero/wingR", new Vector3(0, 180, 20), new Vector3(0, 180, -20), new Vector3(0, 180, 20))
                .Move("hero_fly/hero", new Vector3(0, 0.8f, 0), new Vector3(0, 0.9f, 0), new Vector3(0, 0.8f, 0));
            // The two equal keys on the body hold a steady 15 degree lean for the whole clip.
            move = new Clip("move", 0.4f, true)
                .Rotate("hero_fly/hero/wingL", new Vector3(0, 0, 35), new Vector3(0, 0, -35), new Vector3(0, 0, 35))
                .Rotate("hero_fly/hero/wingR", new Vector3(0, 180, 35), new Vector3(0, 180, -35), new Vector3(0, 180, 35))
                .Rotate("hero_fly/hero", new Vector3(15, 0, 0), new Vector3(15, 0, 0));
            return Make("hero_fly", holder, "idle", idle, move);
        }
        return Make("hero", root, "idle", idle, move);
    }

    // monsters: "idle" breathes, "run" bobs, "attack" (0.8 s, once) lunges (its hit at 0.25 s is in
    // the event file the content build writes, MonsterAttackEvents)
    private static Model Monster(string name, ModelNode body, Clip idle, Clip run, Clip attack)
    {
        // Every monster kind goes through here, so each has exactly these three clips in this
        // order, with "idle" as the named one.
        return Make(name, body, "idle", idle, run, attack);
    }

    /// <summary>
    /// Adds two eyes in the parent's own space, so they shrink with a scaled body. The spread must
    /// be above 0, because the sign of x picks the name and the side.
    /// </summary>
    private static ModelNode Eyes(ModelNode parent, float y, float z, float spread, float size)
    {
        var eye = new MeshBuilder().Sphere(Vector3.Zero, size, 3, 6).ToMesh("eye");
        var white = Mat("eye", 0xFFFFFF);
        var pupil = new MeshBuilder().Sphere(Vector3.Zero, size * 0.5f, 2, 6).ToMesh("pupil");
        var black = Mat("pupil", 0x1A1A1A);
        foreach (var x in new[] { -spread, spread })
        {
            var e = Part(x < 0 ? "eyeL" : "eyeR", eye, white, new Vector3(x, y, z), parent);
            // The pupil is a child of the eye, moved forward by 0.7 of its size. For size 0.1 its
            // centre is at 0.07 and its front at 0.12, so it shows 0.02 beyond the white.
            Part("pupil", pupil, black, new Vector3(0, 0, size * 0.7f), e);
        }
        return parent;
    }

    private static Model Slime(string name, float scale)
    {
        // The sphere is centred at floor height and flattened to 0.67, so what shows is a dome
        // about 0.3 high at scale 1.
        var body = Part("monster", new MeshBuilder().Sphere(new Vector3(0, 0, 0), 0.45f, 4, 10, null, new Vector3(1, 0.67f, 1)).ToMesh(name + "_body"), Mat(name, 0xCC79A7), Vector3.Zero);
        body.LocalScale = new Vector3(scale);
        Eyes(body, 0.12f, 0.34f, 0.14f, 0.1f);
        // Every scale key below is multiplied by s, because the keys state the node's whole scale.
        // Without it "mini" would play at the size of "slime". The body widens when it gets lower
        // and narrows when it stretches.
        var s = scale;
        return Monster(name, body,
            new Clip("idle", 1f, true).Scale("monster", new Vector3(s), new Vector3(s * 1.06f, s * 0.92f, s * 1.06f), new Vector3(s)),
            new Clip("run", 0.5f, true).Move("monster", Vector3.Zero, new Vector3(0, 0.18f * s, 0), Vector3.Zero)
                .Scale("monster", new Vector3(s * 1.1f, s * 0.85f, s * 1.1f), new Vector3(s * 0.92f, s * 1.1f, s * 0.92f), new Vector3(s * 1.1f, s * 0.85f, s * 1.1f)),
            new Clip("attack", 0.8f, false).Move("monster", Vector3.Zero, new Vector3(0, 0.05f, 0.35f * s), Vector3.Zero, Vector3.Zero)
                .Scale("monster", new Vector3(s), new Vector3(s * 0.9f, s * 1.15f, s * 0.9f), new Vector3(s), new Vector3(s)));
    }

    private static Model Splitter()
    {
        var mb = new MeshBuilder();
        // The three balls go into one mesh, so the node "monster" carries the whole body. Each
        // centre is at 0.8 of the radius, which sinks the ball a little: radius 0.3 gives a centre
        // of 0.24 and a bottom of -0.06.
        foreach (var (x, z, r) in new[] { (0f, 0.08f, 0.3f), (-0.22f, -0.12f, 0.24f), (0.22f, -0.12f, 0.24f) })
            mb.Sphere(new Vector3(x, r * 0.8f, z), r, 3, 8);
        var body = Part("monster", mb.ToMesh("splitter_body"), Mat("splitter", 0xCC79A7), Vector3.Zero);
        Eyes(body, 0.3f, 0.32f, 0.1f, 0.08f);
        return Monster("splitter", body,
            new Clip("idle", 1f, true).Scale("monster", Vector3.One, new Vector3(1.05f, 0.93f, 1.05f), Vector3.One),
            new Clip("run", 0.5f, true).Rotate("monster", new Vector3(0, 0, -6), new Vector3(0, 0, 6), new Vector3(0, 0, -6)),
            new Clip("attack", 0.8f, false).Move("monster", Vector3.Zero, new Vector3(0, 0, 0.35f), Vector3.Zero, Vector3.Zero));
    }

    private static Model Runner()
    {
        // a low wedge pointing where it runs (+z)
        var mb = new MeshBuilder();
        // The corner lists below do not share one winding, so a face's outer side has to come from
        // this point. It must stay inside the wedge when corners move: at z = 0 the wedge is 0.2
        // high, and the point is at 0.15.
        var inside = new Vector3(0, 0.15f, 0);
        Vector3 a = new(-0.28f, 0, -0.3f), b = new(0.28f, 0, -0.3f), c = new(0, 0, 0.4f), d = new(-0.2f, 0.35f, -0.3f), e = new(0.2f, 0.35f, -0.3f);
        // Holds white despite its name; the green is in the "runner" material.
        var green = Color.White;
        // In order: bottom, back, left, right and the sloping top.
        mb.Face([a, b, c], inside, green).Face([a, b, e, d], inside, green).Face([a, c, d], inside, green).Face([b, c, e], inside, green).Face([d, e, c], inside, green);
        var body = Part("monster", mb.ToMesh("runner_body"), Mat("runner", 0x009E73), Vector3.Zero);
        Eyes(body, 0.22f, 0.05f, 0.09f, 0.07f);
        // The box's top is at the node's origin, so the foot swings from its upper edge.
        var foot = new MeshBuilder().Box(new Vector3(0, -0.05f, 0), new Vector3(0.1f, 0.1f, 0.16f)).ToMesh("runner_foot");
        var dark = Mat("runner_foot", 0x005A42);
        Part("footL", foot, dark, new Vector3(-0.16f, 0.05f, -0.05f), body);
        Part("footR", foot, dark, new Vector3(0.16f, 0.05f, -0.05f), body);
        // "run" tilts the whole body by a constant -8 degrees, given as two equal keys, while the
        // feet swing in opposite phase.
        return Monster("runner", body,
            new Clip("idle", 0.8f, true).Move("monster", Vector3.Zero, new Vector3(0, 0.02f, 0), Vector3.Zero),
            new Clip("run", 0.3f, true).Rotate("monster/footL", new Vector3(40, 0, 0), new Vector3(-40, 0, 0), new Vector3(40, 0, 0))
                .Rotate("monster/footR", new Vector3(-40, 0, 0), new Vector3(40, 0, 0), new Vector3(-40, 0, 0))
                .Rotate("monster", new Vector3(-8, 0, 0), new Vector3(-8, 0, 0)),
            new Clip("attack", 0.8f, false).Move("monster", Vector3.Zero, new Vector3(0, 0.1f, 0.4f), Vector3.Zero, Vector3.Zero)
                .Rotate("monster", new Vector3(0, 0, 0), new Vector3(-20, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 0)));
    }

    private static Model Brute()
    {
        var body = Part("monster", new MeshBuilder().Box(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.7f)).ToMesh("brute_body"), Mat("brute", 0x0072B2), Vector3.Zero);
        var horn = new MeshBuilder().Cylinder(Vector3.Zero, 0.08f, 0.3f, 6, 0f).ToMesh("brute_horn");
        var bone = Mat("brute_horn", 0xE0E3EA);
        // Opposite angles about z mirror the one horn mesh to both sides.
        Part("hornL", horn, bone, new Vector3(-0.28f, 0.8f, 0.1f), body).LocalRotation = Mathf.Euler(0, 0, 25);
        Part("hornR", horn, bone, new Vector3(0.28f, 0.8f, 0.1f), body).LocalRotation = Mathf.Euler(0, 0, -25);
        // The box reaches from 0.025 above its node to 0.425 below, so the arm turns at the
        // shoulder. At x 0.5 and 0.2 wide, its inner side just touches the body's side at 0.4.
        var arm = new MeshBuilder().Box(new Vector3(0, -0.2f, 0), new Vector3(0.2f, 0.45f, 0.2f)).ToMesh("brute_arm");
        Part("armL", arm, body.Parts[0].Material, new Vector3(-0.5f, 0.6f, 0), body);
        Part("armR", arm, body.Parts[0].Material, new Vector3(0.5f, 0.6f, 0), body);
        Eyes(body, 0.55f, 0.36f, 0.16f, 0.08f);
        // The attack moves only the arms: both swing to -120 degrees and come back, and the body
        // stays in place.
        return Monster("brute", body,
            new Clip("idle", 1.4f, true).Rotate("monster/armL", new Vector3(5, 0, 0), new Vector3(-5, 0, 0), new Vector3(5, 0, 0))
                .Rotate("monster/armR", new Vector3(-5, 0, 0), new Vector3(5, 0, 0), new Vector3(-5, 0, 0)),
            new Clip("run", 0.7f, true).Rotate("monster", new Vector3(0, 0, -5), new Vector3(0, 0, 5), new Vector3(0, 0, -5))
                .Rotate("monster/armL", new Vector3(30, 0, 0), new Vector3(-30, 0, 0), new Vector3(30, 0, 0))
                .Rotate("monster/armR", new Vector3(-30, 0, 0), new Vector3(30, 0, 0), new Vector3(-30, 0, 0)),
            new Clip("attack", 0.8f, false).Rotate("monster/armL", new Vector3(0, 0, 0), new Vector3(-120, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 0))
                .Rotate("monster/armR", new Vector3(0, 0, 0), new Vector3(-120, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 0)));
    }

    private static Model Flame(string name, float width, float height, float core)
    {
        // the flame's age scales "flame_look" (FlameLook); the flicker plays on the flame below it
        var look = Part("flame_look", null, null);
        // The flicker scales this node and not its parent, so it multiplies with the scale set on
        // "flame_look" instead of overwriting it.
        var root = Part("flame", new MeshBuilder().Cylinder(Vector3.Zero, width * 0.5f, height, 6, 0f).ToMesh(name + "_body"), Mat(name, 0xE69F00, ShaderKind.Unlit), Vector3.Zero, look);
        Part("tip", new MeshBuilder().Cylinder(Vector3.Zero, width * 0.3f, height * 0.6f, 5, 0f).ToMesh(name + "_tip"), Mat(name + "_tip", 0xF0E442, ShaderKind.Unlit), new Vector3(0, height * 0.25f, 0), root);
        Part("core", new MeshBuilder().Cylinder(Vector3.Zero, core * 0.5f, height * 0.4f, 5, 0f).ToMesh(name + "_core"), Mat(name + "_core", 0xFFFFFF, ShaderKind.Unlit), new Vector3(0, 0.02f, 0), root);
        return Make(name, look, "idle",
            new Clip("idle", 0.36f, true).Scale("flame_look/flame", Vector3.One, new Vector3(0.9f, 1.18f, 0.9f), new Vector3(1.06f, 0.86f, 1.06f), new Vector3(0.95f, 1.1f, 0.95f), Vector3.One)
                .Rotate("flame_look/flame/tip", new Vector3(0, 0, 8), new Vector3(0, 0, -7), new Vector3(4, 0, 5), new Vector3(0, 0, 8)));
    }

    private static Model BurnArea()
    {
        // the material the burning areas are drawn with; the plate shows it in previews
        var root = Part("burn_area", new MeshBuilder().Plate(Vector3.Zero, new Vector2(1, 1)).ToMesh("burn_area"), Mat("burn_area", 0xD55E00, ShaderKind.Transparent, 0.45f), Vector3.Zero);
        Part("rim", new MeshBuilder().Cylinder(Vector3.Zero, 0.55f, 0.04f, 16, 0.5f).ToMesh("burn_rim"), Mat("burn_rim", 0xFF9A3C, ShaderKind.Additive), Vector3.Zero, root);
        // No clips, so the clip name is empty; Arena does the same.
        return Make("burn_area", root, "");
    }

    private static Model Coin()
    {
        var q = Mathf.Euler(90, 0, 0);
        // Starts 0.03 behind the node and is 0.06 thick, so after the quarter turn from upright to
        // facing z the disc is centred on the axis it spins about.
        var root = Part("coin", new MeshBuilder().Cylinder(new Vector3(0, 0, -0.03f), 0.175f, 0.06f, 12, -1, null, q).ToMesh("coin_disc"), Mat("coin", 0xFFC83D), new Vector3(0, 0.5f, 0));
        Part("rim", new MeshBuilder().Cylinder(new Vector3(0, 0, -0.035f), 0.19f, 0.07f, 12, -1, null, q).ToMesh("coin_rim"), Mat("coin_rim", 0xFFFFFF), Vector3.Zero, root);
        // Steps of 120 degrees keep each stretch below half a turn, so a shortest-way blend keeps
        // turning in one direction. Going from 0 straight to 360 would be the same pose twice.
        return Make("coin", root, "idle",
            new Clip("idle", 0.5f, true).Rotate("coin", new Vector3(0, 0, 0), new Vector3(0, 120, 0), new Vector3(0, 240, 0), new Vector3(0, 360, 0)));
    }

    private static Model PowerUp(string name, uint rgb)
    {
        var root = Part("orb", new MeshBuilder().Sphere(Vector3.Zero, 0.35f, 4, 10).ToMesh(name + "_orb"), Mat(name, rgb), new Vector3(0, 0.6f, 0));
        // Sits off centre at z 0.3 under the orb, so it circles as the orb turns.
        Part("icon", new MeshBuilder().Cylinder(Vector3.Zero, 0.12f, 0.3f, 4, 0f).ToMesh(name + "_icon"), Mat(name + "_icon", 0xFFFFFF), new Vector3(0, -0.1f, 0.3f), root);
        var ring = Part("ring", new MeshBuilder().Cylinder(Vector3.Zero, 0.45f, 0.02f, 16, 0.4f).ToMesh(name + "_ring"), Mat(name + "_ring", 0xFFFFFF, ShaderKind.Transparent, 0.7f), new Vector3(0, 0.01f, 0));
        // The orb and the ring are siblings under a holder named after the model: the orb bobs
        // between 0.45 and 0.75 and spins while the ring lies still. The clip paths are built from
        // the same name.
        var holder = Part(name, null, null);
        holder.Children.Add(root);
        holder.Children.Add(ring);
        return Make(name, holder, "idle",
            new Clip("idle", 1f, true).Move(name + "/orb", new Vector3(0, 0.6f, 0), new Vector3(0, 0.75f, 0), new Vector3(0, 0.6f, 0), new Vector3(0, 0.45f, 0), new Vector3(0, 0.6f, 0))
                .Rotate(name + "/orb", new Vector3(0, 0, 0), new Vector3(0, 180, 0), new Vector3(0, 360, 0)));
    }

    private static Model Arena(string name, Vector2 size, uint floor, Action<MeshBuilder> obstacles)
    {
        var root = Part(name, null, null);
        Part("floor", new MeshBuilder().Plate(Vector3.Zero, size, 2f).ToMesh(name + "_floor"), Mat(name + "_floor", floor), Vector3.Zero, root);
        // a low rim round the floor and whatever stands on it, with a light top edge for readability
        var walls = new MeshBuilder();
        // Kept apart from the walls because the strips have a lighter material.
        var edges = new MeshBuilder();
        float w = 0.5f, h = 0.6f;
        // The rim stands outside the floor, so the full size stays free. For 12 by 16 the walls
        // along x are centred at z 8.25 and -8.25 and are 13 long to fill the corners; the side
        // walls are just 16 long and do not overlap them.
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, h / 2, size.Y / 2 + w / 2), new Vector3(size.X + 2 * w, h, w)),
            (new Vector3(0, h / 2, -size.Y / 2 - w / 2), new Vector3(size.X + 2 * w, h, w)),
            (new Vector3(size.X / 2 + w / 2, h / 2, 0), new Vector3(w, h, size.Y)),
            (new Vector3(-size.X / 2 - w / 2, h / 2, 0), new Vector3(w, h, size.Y)),
        })
        {
            walls.Box(c, s, Hex(0x2E3240));
            // The strip is centred on the wall's top at 0.6 and is 0.06 thick, so it shows 0.03
            // above it and avoids a shared plane.
            edges.Box(c + new Vector3(0, h / 2, 0), new Vector3(s.X, 0.06f, s.Z));
        }
        // Obstacles join the wall mesh before it is built. The callback gets only that builder, so
        // they have no light edge.
        obstacles(walls);
        // The material is white because the dark colour is given to each box.
        Part("walls", walls.ToMesh(name + "_walls"), Mat(name + "_walls", 0xFFFFFF), Vector3.Zero, root);
        Part("edges", edges.ToMesh(name + "_edges"), Mat(name + "_edges", 0x8A93A6), Vector3.Zero, root);
        return Make(name, root, "");
    }
}
