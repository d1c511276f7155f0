using System.Numerics;
using Game;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// Whole levels played headless through the public path: the installed package, the level's
/// bundle, its template, frames of 1/60 s with scripted steering. The test level holds the hero
/// at the origin, a slime at (0, 6) and a splitter at (4, 5).
/// </summary>
public sealed class LevelScenarioTests
{
    [Fact]
    public void The_level_starts_publishing_its_counts_and_the_heros_hit_points()
    {
        using var run = new LevelRun();
        run.Tick(2);
        Assert.Empty(run.Errors);
        Assert.Equal([(2, 2)], run.Counts.Select(c => (c.total, c.alive)));
        Assert.Equal([false], run.ShowDraw);
        Assert.Equal(100f, run.HP.Single().hp);
        Assert.Equal(2, run.Monsters.Count);
        Assert.NotNull(NavMesh.Data);
    }

    [Fact]
    public void A_loop_round_a_monster_burns_it_to_death_inside_the_area()
    {
        using var run = new LevelRun();
        var slime = run.Monster("Slime");
        var emission = run.Hero.Emission!;
        bool areaFormed = false, heldByArea = false;
        int frames = run.Steer(() =>
        {
            if (!slime.IsAlive)
                return null;
            areaFormed |= emission.LivePolys.Count > 0;
            heldByArea |= slime.IsInFirePoly;
            return run.Around(slime.Node.Position, 1.6f);
        }, 900);
        Assert.False(slime.IsAlive, $"the slime still has {slime.CurHP} after {frames} frames");
        Assert.True(areaFormed && heldByArea, "the slime burned inside a burning area");
        run.Tick(15);
        // every publication is one death (alive − 1) or one split into two (alive + 1, total + 2)
        for (int i = 1; i < run.Counts.Count; i++)
        {
            var (dt, da) = (run.Counts[i].total - run.Counts[i - 1].total, run.Counts[i].alive - run.Counts[i - 1].alive);
            Assert.True((dt, da) is (0, -1) or (2, 1), $"publication {i}: {run.Counts[i - 1]} -> {run.Counts[i]}");
        }
        // once every dying monster has been handed off, the last count matches the living ones
        for (int i = 0; i < 60 && run.Root.GetComponentsInChildren<Monster>().Any(m => !m.IsAlive); i++)
            run.Tick(1);
        Assert.Equal(run.Monsters.Count, run.Counts[^1].alive);
        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
    }

    [Fact]
    public void A_monster_standing_in_one_flame_loses_50_a_second_and_dies_after_two_seconds()
    {
        using var run = new LevelRun();
        var slime = run.Monster("Slime");
        var flameTemplate = run.Level.GetTemplateAsset("FX", "fire_small")!;
        var flame = PoolManager.Instance!.SpawnTemplate(flameTemplate)!;
        flame.Node.SetParent(run.Root.Node, false);
        flame.Node.Position = slime.Node.Position;
        var fire = flame.GetComponent<Fire>()!;
        fire.CurrAliveTime = 100; // no emitter: it burns until taken away
        int first = -1, died = -1;
        for (int f = 0; f < 200 && died < 0; f++)
        {
            run.Tick(1);
            if (first < 0 && slime.CurHP < 100)
                first = f;
            if (!slime.IsAlive)
                died = f;
        }
        Assert.True(first >= 0 && died > first, "the flame burned the slime to death");
        Assert.InRange(died - first + 1, 119, 121); // 100 hit points at 50 a second: 2 s of 1/60 s frames
        Assert.False(slime.IsPursuing); // damage alone does not wake it
    }

    [Fact]
    public void A_split_monster_raises_both_counts_in_one_publication_on_separate_cells()
    {
        using var run = new LevelRun();
        var splitter = run.Monster("Splitter");
        var spot = splitter.Node.Position;
        splitter.OnDamaged(1000);
        run.Tick(10);
        Assert.Single(run.Counts); // the hand-off waits 0.2 s of unscaled time
        run.Tick(4);
        Assert.Equal([(2, 2), (4, 3)], run.Counts.Select(c => (c.total, c.alive)));
        var minis = run.Monsters.Where(m => m.Name.StartsWith("monster_mini", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, minis.Count);
        Assert.NotEqual(minis[0].Node.Position, minis[1].Node.Position);
        Assert.All(minis, m => Assert.True(Vector3.Distance(m.Node.Position, spot) < 2f));
        Assert.All(minis, m => Assert.True(NavMesh.SamplePosition(m.Node.Position, 0.5f, NavMesh.AllAreas, out _)));
        Assert.True(splitter.IsDestroyed);
    }

    [Fact]
    public void A_monster_reaching_the_hero_hits_it_through_its_attack_until_it_dies_and_the_loss_follows_a_second_later()
    {
        using var run = new LevelRun();
        var slime = run.Monster("Slime");
        // walk up to the slime and stand
        run.Steer(() => Vector3.Distance(run.Hero.Node.Position, slime.Node.Position) > 1.5f ? run.Towards(slime.Node.Position) : null, 300);
        run.Level.SetMoveDirection(Vector3.Zero);
        int dead = -1;
        for (int f = 0; f < 2000 && dead < 0; f++)
        {
            run.Tick(1);
            if (!run.Hero.IsAlive)
                dead = Time.FrameCount;
        }
        Assert.True(dead > 0, "the hero died");
        var hits = run.HP.Skip(1).Select(h => h.hp).ToList();
        Assert.Equal(100f / 8f, hits.Count, 0.5f);  // 8 a hit from 100, the last one taking it to 0
        Assert.Equal(0f, hits[^1]);
        Assert.All(hits.Zip(hits.Skip(1)).SkipLast(1), p => Assert.Equal(8f, p.First - p.Second, 2));
        Assert.Empty(run.Results);
        run.Tick(70);
        var result = Assert.Single(run.Results);
        Assert.False(result.win);
        Assert.InRange(result.frame - dead, 59, 61);
        // the level is over: the first outcome stands even when the last monster dies now
        foreach (var m in run.Monsters)
            m.OnDamaged(1000);
        run.Tick(90);
        Assert.Single(run.Results);
    }

    [Fact]
    public void A_fly_pickup_makes_the_hero_unhittable_and_its_flames_fall_with_the_delay()
    {
        using var run = new LevelRun();
        var slime = run.Monster("Slime");
        var fly = PoolManager.Instance!.SpawnTemplate(run.Level.GetTemplateAsset("pickups", "prop_fly")!)!;
        fly.Node.SetParent(run.Root.Node, false);
        fly.Node.Position = new Vector3(0, 0, 1.5f);
        run.Steer(() => run.Hero.Avatar!.avatarType == EnumAvatarType.kAir ? null : run.Towards(new Vector3(0, 0, 3)), 120);
        Assert.Equal(EnumAvatarType.kAir, run.Hero.Avatar!.avatarType);
        Assert.False(run.Hero.IsEnableAttacked());
        var emission = run.Hero.Emission!;
        Assert.True(emission.IsFlyFire);

        // flying on: flames are scheduled, and laid only half a second after the hero passed
        int firesBefore = emission.LiveFires.Count;
        run.Steer(() => run.Towards(new Vector3(2, 0, 3)), 12);
        Assert.True(emission.PendingFlyFires > 0, "fly flames wait");
        Assert.Equal(firesBefore, emission.LiveFires.Count);
        run.Steer(() => run.Towards(slime.Node.Position), 30);
        Assert.True(emission.LiveFires.Count > firesBefore, "the waiting flames fell");

        // next to the slime: it chases but never attacks the flying hero
        bool attacked = false;
        run.Steer(() =>
        {
            attacked |= slime.IsAttacking;
            return Vector3.Distance(run.Hero.Node.Position, slime.Node.Position) > 0.6f ? run.Towards(slime.Node.Position) : Vector3.Zero;
        }, 120);
        Assert.False(attacked);
        Assert.True(slime.IsPursuing);
        Assert.Equal(100f, run.Hero.CurHP);
    }

    [Fact]
    public void At_the_level_end_every_dropped_coin_flies_to_the_hero_and_is_credited()
    {
        using var run = new LevelRun();
        foreach (var m in run.Monsters)
            m.OnDamaged(1000);
        run.Tick(13);
        foreach (var m in run.Monsters) // the splitter's two minis
            m.OnDamaged(1000);
        run.Tick(13);
        Assert.Equal(0, run.Counts[^1].alive);
        Assert.True(run.Level.IsGameOver);
        // the drops fly in and are taken before the result clears the pools
        run.Tick(50);
        Assert.Equal(4, run.Coins.Count);
        Assert.All(run.Coins, c => Assert.Equal(1, c));
        run.Tick(20);
        Assert.True(Assert.Single(run.Results).win);
    }

    [Fact]
    public void Tearing_a_played_level_down_leaves_nothing_behind()
    {
        using var run = new LevelRun();
        int handlesBefore = run.HandlesBefore;
        run.Steer(() => run.Around(new Vector3(0, 0, 3), 2f), 240);
        Assert.True(PoolManager.Instance!.PoolCount > 0);
        run.TearDown();
        Assert.Equal(handlesBefore, LevelRun.HandleCount());
        Assert.Equal(0, PoolManager.Instance!.PoolCount);
        Assert.Equal(0, MainCtxEvtManager.ListenerCount(ConstantMain.PROPS_TYPE));
        Assert.Null(NavMesh.Data);
        Assert.Empty(SceneObject.FindObjectsOfType<Fire>(includeInactive: true));
        Assert.Empty(run.Results); // torn down before its end: no result
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_same_steering_plays_the_level_the_same_way_twice()
    {
        List<(int, int, int)> Play()
        {
            using var run = new LevelRun();
            var slime = run.Monster("Slime");
            run.Steer(() => slime.IsAlive ? run.Around(slime.Node.Position, 1.6f) : null, 900);
            run.Tick(30);
            return run.Counts.ToList();
        }
        var first = Play();
        Assert.True(first.Count >= 2);
        Assert.Equal(first, Play());
    }

    private static Coins Coin(LevelRun run, string name, Vector3 at, bool pooled)
    {
        var t = run.Level.GetTemplateAsset("pickups", name)!;
        var o = pooled ? PoolManager.Instance!.SpawnTemplate(t)! : t.Instantiate(run.Root.Node)!;
        o.Node.SetParent(run.Root.Node, true);
        o.Node.Position = at;
        return o.GetComponent<Coins>()!;
    }

    [Fact]
    public void A_dropped_coin_out_of_the_magnets_reach_flies_in_two_seconds_after_its_drop_and_a_placed_one_only_to_the_magnet()
    {
        using var run = new LevelRun();
        var dropped = Coin(run, "coin", new Vector3(0, 0.5f, -15), pooled: true);
        var far = Coin(run, "coin_placed", new Vector3(0, 0.5f, 15), pooled: false);
        var near = Coin(run, "coin_placed", new Vector3(7, 0.5f, 0), pooled: false);
        var farStart = far.Node.Position;
        run.Tick(2);
        Assert.True(near.isMove || near.IsTaken, "the magnet (radius 10) reaches a placed coin 7 away");
        run.Tick(115);                      // 1.95 s after the drop
        Assert.False(dropped.isMove);
        run.Tick(5);
        Assert.True(dropped.isMove);
        run.Tick(60);
        Assert.Equal(2, run.Coins.Count);  // the near placed one and the dropped one
        // the level ends (the splitter's children die too): a placed coin out of reach stays where it is
        for (int round = 0; round < 2; round++)
        {
            foreach (var m in run.Monsters)
                m.OnDamaged(1000);
            run.Tick(20);
        }
        Assert.True(run.Level.IsGameOver);
        Assert.False(far.isMove);
        Assert.Equal(farStart, far.Node.Position);
    }
}
