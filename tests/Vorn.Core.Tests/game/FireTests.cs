/*
 * Drives the fire system through real frames and physics: an emitter lays flames as it moves, each
 * linked to the one before it, and a trail that touches itself becomes a burning area. Other tests
 * check what flames do to a monster, that a coin is credited once, and when the pointer to unseen
 * monsters appears. The small factories build templates from JSON and the objects that need them.
 * Positions are set by hand and take effect with the next frames, so each test moves something,
 * runs frames and then looks.
 */
using System.Numerics;
using Game;
using Vorn.Engine.Tests;
using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>The fire trail, loops, burn rates and pickups over a headless engine with its physics.</summary>
public sealed class FireTests
{
    /// <summary>
    /// The defaults matter to several tests: radius 0.3 lets flames 0.5 apart touch, 50 is the burn
    /// rate expected on the victim, and 2 s is the life the look test divides up.
    /// </summary>
    private static Template Flame(string name = "flame", float radius = 0.3f, float atk = 50, float alive = 2) =>
        Template.Parse($"{{\"name\":\"{name}\",\"tag\":\"Fire\",\"components\":[{{\"type\":\"SphereCollider\",\"fields\":{{\"IsTrigger\":true,\"Radius\":{radius}}}}}," +
                       $"{{\"type\":\"Fire\",\"fields\":{{\"atkValue\":{atk},\"aliveTime\":{alive}}}}}]}}", name)!;

    /// <summary>
    /// Has no mesh of its own; the loop test expects one on the area once the trail has closed.
    /// </summary>
    private static Template Area() => Template.Parse("{\"name\":\"area\",\"components\":[{\"type\":\"FirePoly\",\"fields\":{\"atkValue\":30}}]}", "area")!;

    // an emitter on a node below a level root at the origin, laying at its own position
    private static FireEmission Emitter(Template small, Template? poly = null, float space = 0.5f, float flyDelay = 0.5f)
    {
        var root = new SceneObject("level");
        var hero = new SceneObject("hero", root.Node);
        var e = hero.AddComponent<FireEmission>();
        e.Init(small, null, poly, Vector3.Zero, space, flyDelay);
        return e;
    }

    /// <summary>
    /// The distance left over after the last flame is carried to the next move, so spacing does not
    /// depend on how the path is cut into frames.
    /// </summary>
    [Fact]
    public void A_move_of_1_7_at_spacing_0_5_lays_3_flames_and_carries_0_2()
    {
        using var h = new EngineHarness();
        var e = Emitter(Flame());
        // The first frame lays the starting flame at the origin, from which the distances below
        // are measured.
        h.RunFrames(1);
        Assert.Single(e.LiveFires); // a trail begins where the emitter stands
        e.Node.Position = new Vector3(1.7f, 0, 0);
        h.RunFrames(1);
        // 1.7 holds three whole steps of 0.5, at 0.5, 1 and 1.5, and leaves 0.2.
        Assert.Equal([0f, 0.5f, 1f, 1.5f], e.LiveFires.Select(f => MathF.Round(f.Node.Position.X, 3)));
        e.Node.Position = new Vector3(1.9f, 0, 0);
        h.RunFrames(1);
        Assert.Equal(4, e.LiveFires.Count); // 0.4 from the last flame: nothing yet
        e.Node.Position = new Vector3(2.0f, 0, 0);
        // 2.0 is exactly 0.5 past the flame at 1.5. If the rest of 0.2 had been lost, the next
        // flame would only be due at 2.2.
        h.RunFrames(1);
        Assert.Equal(2f, e.LiveFires[^1].Node.Position.X, 3);
        // Skips the first flame, which has none before it to link to.
        Assert.All(e.LiveFires.Skip(1), f => Assert.NotNull(f.Prev));
        h.RunFrames(1); // standing still lays nothing
        Assert.Equal(5, e.LiveFires.Count);
    }

    [Fact]
    public void Init_twice_keeps_the_first_templates_and_a_bad_spacing_is_refused()
    {
        using var h = new EngineHarness();
        var first = Flame("first");
        var e = Emitter(first, space: 0f);
        e.Init(Flame("second"), null, null, Vector3.Zero, 0.5f, 0.5f);
        h.RunFrames(1);
        e.Node.Position = new Vector3(5, 0, 0);
        h.RunFrames(1);
        // Ten steps over a distance of 5, plus the starting flame.
        Assert.Equal(11, e.LiveFires.Count); // spacing 0 fell back to 0.5 instead of laying flames without end
        Assert.All(e.LiveFires, f => Assert.StartsWith("first", f.Name));
    }

    /// <summary>
    /// Pooled flames come back as the same objects. If a reused flame kept its old link, or an
    /// older one still pointed at it, following Prev could go round for ever.
    /// </summary>
    [Fact]
    public void A_flame_recycled_from_the_pool_never_turns_the_trail_into_a_circle()
    {
        using var h = new EngineHarness();
        // A life of 0.5 s is 30 frames. At 0.1 per frame a flame is due every fifth frame, so only
        // about six burn at once while some 36 are laid, and the same few objects are reused many
        // times.
        var e = Emitter(Flame(alive: 0.5f));
        h.RunFrames(1);
        // a long straight run: flames burn out behind and come back from the pool at the front
        for (int i = 1; i <= 180; i++)
        {
            e.Node.Position = new Vector3(i * 0.1f, 0, 0);
            h.RunFrames(1);
        }
        int steps = 0;
        for (var f = e.Current; f != null; f = f.Prev)
        {
            Assert.Contains(f, e.LiveFires);
            // A walk without a repeat cannot be longer than the list of live flames, so the count
            // exposes a circle without hanging the test.
            Assert.True(++steps <= e.LiveFires.Count, "the trail leads round in a circle");
        }
        // Equal numbers mean that the walk from Current met each live flame, so the trail has no
        // gap either.
        Assert.Equal(e.LiveFires.Count, steps);
        // a link to a flame outside the trail (a stray one) must end the walk, not hang it
        var stray = PoolManager.Instance!.SpawnTemplate(Flame("stray"))!.GetComponent<Fire>()!;
        e.OnFireLink(e.Current!, stray);
        h.RunFrames(1);
        // The walk did not get from one flame to the other, so no area may be made.
        Assert.Empty(e.LivePolys);
    }

    [Theory]
    [InlineData(3, 2f, 2f, false)]      // fewer than 4 flames
    [InlineData(4, 1f, 1f, false)]      // z must exceed 1
    [InlineData(4, 1f, 1.01f, true)]    // x may equal 1
    [InlineData(4, 0.99f, 2f, false)]
    public void The_bound_test_wants_4_flames_x_at_least_1_and_z_beyond_1(int count, float x, float z, bool passes)
    {
        using var h = new EngineHarness();
        // A rectangle from the origin, so its extents are exactly x and z. Three corners still
        // span both in full, which means the first row fails on the number of flames and not on
        // size.
        Vector3[] corners = [new(0, 0, 0), new(x, 0, 0), new(x, 0, z), new(0, 0, z)];
        var fires = corners.Take(count).Select(p =>
        {
            var o = new SceneObject("f");
            o.Node.Position = p;
            return o.AddComponent<Fire>();
        }).ToList();
        Assert.Equal(passes, FireEmission.CheckBound(fires));
    }

    /// <summary>
    /// Follows a loop from closing to burning out: contact, area, a shared end time, and a clean
    /// start afterwards.
    /// </summary>
    [Fact]
    public void A_closed_square_becomes_an_area_whose_flames_end_with_it()
    {
        using var h = new EngineHarness();
        var e = Emitter(Flame(), Area());
        h.RunFrames(1);
        // a square of side 2 back to the start: the last flame touches the first
        Vector3[] path = [new(2, 0, 0), new(2, 0, 2), new(0, 0, 2), new(0, 0, 0.2f)];
        // Each side is covered in one frame and filled at 0.5 spacing. On the way back the last
        // flame lands at z 0.5, and two radii of 0.3 reach 0.6, so it overlaps the first flame at
        // the origin.
        foreach (var p in path)
        {
            e.Node.Position = p;
            h.RunFrames(1);
        }
        // Gives the physics a few frames to report the contact and the area time to appear.
        h.RunFrames(3);
        var poly = Assert.Single(e.LivePolys);
        Assert.NotNull(poly.Mesh);
        // The flames had different ages, yet those in the area now all have 3 s, so they end
        // together with it.
        Assert.All(e.LiveFires.Where(f => f.Poly == poly), f => Assert.Equal(3f, f.CurrAliveTime));
        // 3 s and two frames more, just past the end of the area.
        h.RunFrames(60 * 3 + 2);
        Assert.Empty(e.LivePolys);
        // the loop's flames went with the area; standing still, the emitter begins a new trail of one
        var left = Assert.Single(e.LiveFires);
        Assert.Null(left.Poly);
        Assert.Null(left.Prev);
    }

    [Fact]
    public void A_flame_shows_yellow_while_it_can_close_a_loop_then_orange_and_shrinks_away_at_its_end()
    {
        using var h = new EngineHarness();
        // FlameLook finds its nodes by path, so the child names are part of the setup; the
        // material is the one whose copy gets recoloured.
        var flame = Template.Parse("""
            {"name":"flame","tag":"Fire","components":[{"type":"SphereCollider","fields":{"IsTrigger":true,"Radius":0.3}},
             {"type":"Fire","fields":{"aliveTime":2}},{"type":"FlameLook"}],
             "children":[{"name":"flame_look","children":[{"name":"flame","components":[{"type":"MeshRenderer",
               "fields":{"SharedMaterial":{"Name":"body","Shader":"Unlit","Color":"#E69F00FF"}}}]}]}]}
            """, "flame")!;
        var e = Emitter(flame);
        h.RunFrames(1);
        var fire = e.LiveFires[0];
        var look = fire.Node.Find(FlameLook.LOOK_NODE)!;
        var body = fire.Node.Find(FlameLook.BODY_NODE)!.SceneObject.GetComponent<MeshRenderer>()!;
        var shown = new List<(bool Young, float Scale)>();
        // The counts add up to 30, 72, 108 and 114 frames, which are the times in the note beside
        // them.
        foreach (int frames in new[] { 30, 42, 36, 6 }) // 0.5 s, 1.2 s, 1.8 s, 1.9 s
        {
            h.RunFrames(frames);
            // Young is read from the colour shown, not from a flag, and the scale is rounded
            // because the exact frame of spawning shifts it slightly.
            shown.Add((body.SharedMaterial!.Color == fire.GetComponent<FlameLook>()!.youngColor, MathF.Round(look.LocalScale.X, 1)));
        }
        // Out of a life of 2 s the flame is yellow at 0.5 s and no longer at 1.2 s. It keeps full
        // size with 0.8 s left, has half with 0.2 s left and 0.3 with 0.1 s left.
        Assert.Equal([(true, 1f), (false, 1f), (false, 0.5f), (false, 0.3f)], shown);
        // the other flames of the trail share the content's material: only this flame's copy changed
        Assert.NotSame(flame.Instantiate()!.Node.Find(FlameLook.BODY_NODE)!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial, body.SharedMaterial);
    }

    /// <summary>
    /// Flames dropped in flight wait for flyDelay before they burn; landing must not lose those
    /// still waiting.
    /// </summary>
    [Fact]
    public void Switching_from_flying_to_foot_lays_every_pending_fly_flame_at_once()
    {
        using var h = new EngineHarness();
        var e = Emitter(Flame(), flyDelay: 0.5f);
        e.EnableFlyFire(true);
        h.RunFrames(1);
        // Ten moves of 0.25 cover 2.5, which is five steps and the start: six flames. The 11
        // frames take less than 0.2 s, so the delay of 0.5 s has not run out for any of them.
        for (int i = 1; i <= 10; i++)
        {
            e.Node.Position = new Vector3(i * 0.25f, 0, 0);
            h.RunFrames(1);
        }
        Assert.Empty(e.LiveFires);
        Assert.Equal(6, e.PendingFlyFires);
        // No frame runs between this call and the checks, so the pending flames are laid inside
        // it.
        e.EnableFlyFire(false);
        Assert.Equal(6, e.LiveFires.Count);
        Assert.Equal(0, e.PendingFlyFires);
    }

    // a monster-like receiver: a capsule with a burn receiver and a monster on one node
    private static (Monster, BurnDamage) Victim(Vector3 at)
    {
        var o = new SceneObject("victim") { Tag = LevelMgr.TAG_MONSTER };
        o.Node.Position = at;
        o.AddComponent<CapsuleCollider>().Radius = 0.4f;
        // BurnDamage is not added here but read from the node afterwards: it comes with the
        // Monster component.
        var m = o.AddComponent<Monster>();
        return (m, o.GetComponent<BurnDamage>()!);
    }

    [Fact]
    public void An_area_sets_the_rate_over_a_flame_and_a_flame_back_in_the_pool_stops_burning()
    {
        using var h = new EngineHarness();
        var (monster, burn) = Victim(Vector3.Zero);
        var pool = PoolManager.Instance!;
        var flame = pool.SpawnTemplate(Flame())!;
        flame.Node.Position = Vector3.Zero;
        // Long enough that the flame cannot burn out during the test, so later changes come from
        // the area and the pool alone.
        flame.GetComponent<Fire>()!.CurrAliveTime = 100;
        h.RunFrames(3);
        Assert.Equal((1, 50f), (burn.FireCount, burn.AtkValue));
        Assert.True(monster.CurHP < 100);

        var areaObj = new SceneObject("area");
        var area = areaObj.AddComponent<FirePoly>();
        area.atkValue = 30;
        // Called directly, without a loop or contact, so the change of rate can be checked on its
        // own. The flame still touches the victim and its 50 must return when the area is removed.
        burn.AddPoly(area);
        Assert.Equal(30f, burn.AtkValue); // rates never add: the area's stands
        h.RunFrames(1);
        Assert.True(monster.IsInFirePoly);
        burn.RemovePoly(area);
        Assert.Equal(50f, burn.AtkValue);

        // The flame vanishes into the pool while still touching. The receiver has to drop it all
        // the same, or the monster would go on losing health to a flame that is no longer there.
        pool.ReleaseObject(flame);
        float hp = monster.CurHP;
        h.RunFrames(3);
        Assert.Equal(0, burn.FireCount);
        Assert.Equal(hp, monster.CurHP);
        h.RunFrames(1);
        Assert.False(monster.IsInFirePoly);
    }

    [Fact]
    public void A_coin_touched_by_two_hero_colliders_in_one_step_is_taken_once()
    {
        using var h = new EngineHarness();
        var credited = new List<object?>();
        Action<object?> listen = credited.Add;
        CrossCtxEvtManager.AddEvtListener(ConstantCross.COINS_ADD, listen);
        try
        {
            var coin = new SceneObject("coin");
            coin.AddComponent<Coins>().isDrop = false;
            // Two spheres of radius 0.5 at X 0 and 0.1 both cover the coin at the origin, so both
            // contacts arrive in the same physics step, before the coin is gone.
            for (int i = 0; i < 2; i++)
            {
                var part = new SceneObject("hero part " + i) { Tag = LevelMgr.TAG_PLAYER };
                part.Node.Position = new Vector3(0.1f * i, 0, 0);
                part.AddComponent<SphereCollider>().Radius = 0.5f;
            }
            h.RunFrames(3);
            // One entry with the value 1: the second contact must not credit again.
            Assert.Equal([1], credited);
            Assert.True(coin.IsDestroyed);
        }
        finally
        {
            // The manager is static, so the listener is removed even if an assertion fails.
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.COINS_ADD, listen);
        }
    }

    [Fact]
    public void The_pointer_shows_only_when_every_living_monster_is_off_screen_and_names_the_first_gone()
    {
        using var h = new EngineHarness();
        var root = new SceneObject("level");
        var ms = Enumerable.Range(0, 3).Select(i => new SceneObject("m" + i, root.Node).AddComponent<Monster>()).ToArray();
        var level = root.AddComponent<LevelMgr>();
        h.RunFrames(1);
        // Monster 1 is reported before 2, and 0 comes last, so the expected pointer target shows
        // that the order of leaving decides and not the order of creation.
        level.OnMonsterVisible(ms[1], false);
        level.OnMonsterVisible(ms[2], false);
        h.RunFrames(1);
        // Monster 0 has not been reported as gone, and one visible monster is enough to hide the
        // pointer.
        Assert.Null(level.PointerInvMonster);
        level.OnMonsterVisible(ms[0], false);
        h.RunFrames(1);
        Assert.Same(ms[1], level.PointerInvMonster);
        level.OnMonsterVisible(ms[1], true);
        h.RunFrames(1);
        Assert.Null(level.PointerInvMonster);
    }

    [Fact]
    public void The_arrow_sits_on_the_left_border_turned_270_for_a_monster_left_of_the_view()
    {
        using var h = new EngineHarness();
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var root = new SceneObject("level");
        var mo = new SceneObject("m", root.Node);
        var body = new SceneObject("monster", mo.Node).AddComponent<MeshRenderer>();
        body.Mesh = new Mesh("tri");
        // A small triangle gives the body an extent; RecalculateBounds must follow, since the
        // bounds are computed from these points.
        body.Mesh.Set([new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        body.Mesh.RecalculateBounds();
        var ms = new[] { mo.AddComponent<Monster>() };
        ms[0].Node.Position = new Vector3(-40, 0, 10); // far left, at the view's height
        var level = root.AddComponent<LevelMgr>();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("box", canvas.Node);
        // Centred and 600 by 1000, so the left border lies at -300 and the vertical range runs
        // from -500 to 500, the numbers checked below.
        box.AddComponent<UIRect>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 1000));
        var arrow = new SceneObject("arrow", box.Node);
        var arrowRect = arrow.AddComponent<UIRect>();
        var pointer = box.AddComponent<InvMonsterPointer>();
        pointer.pointer = arrowRect;
        h.RunFrames(3);
        Assert.Same(ms[0], level.PointerInvMonster);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(-300f, arrowRect.AnchoredPosition.X, 2);
        Assert.InRange(arrowRect.AnchoredPosition.Y, -500f, 500f);
        // 270 degrees about Z is the turn expected for the left side; an arrow at rest would have
        // 0.
        Assert.Equal(270f, arrow.Node.LocalEulerAngles.Z, 0);
        // Straight ahead of the camera, so the monster counts as visible again, and both the
        // level's target and the arrow have to go.
        ms[0].Node.Position = new Vector3(0, 0, 10); // back in view
        h.RunFrames(2);
        Assert.Null(level.PointerInvMonster);
        Assert.False(arrow.ActiveSelf);
    }
}
