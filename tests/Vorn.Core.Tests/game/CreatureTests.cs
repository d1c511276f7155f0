/*
 * Plays short scenes in a level with one hero and checks power-up times, sounds and camera shake,
 * steering, and what a dying monster leaves behind. Level builds the scene, and each test then
 * runs two frames to let it start before looking at it. Pickups arrive as events through the
 * static MainCtxEvtManager, as they would in the game. Durations are counted in frames, 60 to the
 * second.
 */
using System.Numerics;
using Game;
using Vorn.Engine.Tests;
using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>The hero's power-ups and steering, and a monster's drops, over a headless engine without a navigation surface.</summary>
public sealed class CreatureTests
{
    /// <summary>
    /// Builds the level from the inside out: LevelMgr is added in the return statement, when the
    /// hero and both avatars are already below the root.
    /// </summary>
    private static (LevelMgr, Player, Avatar foot, Avatar air) Level()
    {
        var root = new SceneObject("level");
        var hero = new SceneObject("hero", root.Node).AddComponent<Player>();
        var foot = new SceneObject("foot", hero.Node).AddComponent<Avatar>();
        var airObj = new SceneObject("air", hero.Node);
        var air = airObj.AddComponent<Avatar>();
        // Only the air avatar is given a type; the foot avatar keeps the default one.
        air.avatarType = EnumAvatarType.kAir;
        hero.avatars.AddRange([foot, air]);
        return (root.AddComponent<LevelMgr>(), hero, foot, air);
    }

    /// <summary>
    /// The two power-ups treat a second pickup differently. Flying keeps its first end time, while
    /// big flames start their 12 s again.
    /// </summary>
    [Fact]
    public void The_fly_power_up_lasts_its_duration_from_the_first_pickup_and_big_flames_restart_theirs()
    {
        using var h = new EngineHarness();
        var (_, hero, foot, air) = Level();
        h.RunFrames(2);
        Assert.Same(foot, hero.Avatar);
        Assert.True(hero.IsEnableAttacked());

        // Takes effect within the call: the avatar, the protection from attacks and the fly flames
        // are checked before another frame runs.
        MainCtxEvtManager.PubEvt(ConstantMain.PROPS_TYPE, (int)EnumPropsType.kFly);
        Assert.Same(air, hero.Avatar);
        Assert.False(foot.SceneObject.ActiveSelf);
        Assert.False(hero.IsEnableAttacked());
        Assert.True(hero.Emission!.IsFlyFire);
        h.RunFrames(6 * 60);
        MainCtxEvtManager.PubEvt(ConstantMain.PROPS_TYPE, (int)EnumPropsType.kFly); // again while flying: the landing time stays
        // 360 and 362 frames make just over 12 s since the first pickup. Had the second one
        // restarted the time, the hero would still be in the air.
        h.RunFrames(6 * 60 + 2);
        Assert.Same(foot, hero.Avatar);
        Assert.False(hero.Emission.IsFlyFire);

        MainCtxEvtManager.PubEvt(ConstantMain.PROPS_TYPE, (int)EnumPropsType.kFire);
        h.RunFrames(6 * 60);
        MainCtxEvtManager.PubEvt(ConstantMain.PROPS_TYPE, (int)EnumPropsType.kFire); // restarts the 12 s
        // Now 17 s after the first pickup but 11 s after the second, so the flames are big only
        // because the time was restarted. The 62 frames that follow pass the 12 s mark.
        h.RunFrames(11 * 60);
        Assert.True(hero.Emission.IsBigFire);
        h.RunFrames(62);
        Assert.False(hero.Emission.IsBigFire);
        MainCtxEvtManager.PubEvt(ConstantMain.PROPS_TYPE, 7); // not a power-up: ignored
        Assert.Same(foot, hero.Avatar);
    }

    /// <summary>
    /// Stands in for the sound manager and writes down hook names instead of playing them, so order
    /// and number can be compared.
    /// </summary>
    private sealed class HeardSounds : SoundMgr
    {
        public readonly List<string> Hooks = new();
        public override void PlayHook(string hook, int key) => Hooks.Add(hook);
    }

    [Fact]
    public void The_heros_events_sound_their_hooks_and_shake_the_camera_unless_motion_is_reduced()
    {
        using var h = new EngineHarness();
        var sounds = new SceneObject("sound").AddComponent<HeardSounds>();
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var (_, hero, _, _) = Level();
        h.RunFrames(2);
        try
        {
            // Takes the hero from 100 to 90, which the next damage of 65 builds on.
            hero.OnDamaged(10);
            Assert.True(cam.GetComponent<CameraShake>()?.isShake, "a hit shakes the camera");
            // the swing that dealt the hit shakes less, in the same frame: the hit's shake stays
            float hit = cam.GetComponent<CameraShake>()!.RunningLevel;
            // Listen has to come before the dispatch, or the monster's shake event would have no
            // handler and the comparison would prove nothing.
            MonsterAttackEvents.Listen();
            var swing = MonsterAttackEvents.Events().First(e => e.evtType == EnumEvtType.kShakeScreen);
            RoleEditEventManager.DispatchEvt(MonsterAttackEvents.SHAKE, new RoleEditInfo(swing, null, hero.Node));
            Assert.Equal(hit, cam.GetComponent<CameraShake>()!.RunningLevel);
            h.RunFrames(30);
            Assert.False(cam.GetComponent<CameraShake>()!.isShake);
            // A static switch, so the finally block resets it even when an assertion fails.
            GameFeel.ReduceMotion = true;
            hero.OnDamaged(65); // 25 of 100 left: below 30 % the heart beats once a second
            Assert.False(cam.GetComponent<CameraShake>()!.isShake, "reduce motion: no shake");
            RoleEditEventManager.DispatchEvt(MonsterAttackEvents.SHAKE, new RoleEditInfo(swing, null, hero.Node));
            Assert.False(cam.GetComponent<CameraShake>()!.isShake, "reduce motion: a monster's swing does not shake either");
            h.RunFrames(2 * 60 + 10);
            // Two hits, and over 130 frames a heartbeat at once, after 1 s and after 2 s. The
            // crackle of the flames is filtered out because it is not under test.
            Assert.Equal(["hero_hit", "hero_hit", "heartbeat", "heartbeat", "heartbeat"], sounds.Hooks.Where(n => n != GameSounds.CRACKLE));
            GameFeel.ReduceMotion = false;

            // a flight: the chime, a tick for each of its last three seconds, the fizzle, the landing's thump and shake
            sounds.Hooks.Clear();
            // The hero is still at 25 and its heart goes on beating, hence the filter on HEARTBEAT
            // in the comparison.
            MainCtxEvtManager.PubEvt(ConstantMain.PROPS_TYPE, (int)EnumPropsType.kFly);
            h.RunFrames(12 * 60 + 5);
            Assert.Equal(["power_up", "power_up_tick", "power_up_tick", "power_up_tick", "power_up_end", "landing"],
                sounds.Hooks.Where(n => n != GameSounds.HEARTBEAT));
            Assert.True(cam.GetComponent<CameraShake>()!.isShake, "a landing shakes the camera");
        }
        finally
        {
            GameFeel.Reset();
        }
    }

    /// <summary>
    /// Only a zero or invalid direction may stop the hero.
    /// </summary>
    [Fact]
    public void A_zero_direction_stops_the_hero_and_a_tiny_one_moves_it()
    {
        using var h = new EngineHarness();
        var (level, hero, _, _) = Level();
        h.RunFrames(2);
        level.SetMoveDirection(Vector3.Zero);
        Assert.False(hero.IsMoving);
        // The square of 1e-30 is too small for a float and becomes 0, so a test on squared length
        // would wrongly take this for standing still.
        level.SetMoveDirection(new Vector3(1e-30f, 0, 0));
        Assert.True(hero.IsMoving);
        level.SetMoveDirection(Vector3.Zero);
        Assert.False(hero.IsMoving);
        // NaN is unequal to zero, so a plain "not zero" check would set the hero moving in no
        // direction at all.
        level.SetMoveDirection(new Vector3(float.NaN, 0, 0));
        Assert.False(hero.IsMoving);
    }

    /// <summary>
    /// A template with a name and nothing else; the name is enough to tell the drops apart. The
    /// doubled braces are literal ones inside the interpolated string.
    /// </summary>
    private static Template Drop(string name) => Template.Parse($"{{\"name\":\"{name}\"}}", name)!;

    [Theory]
    [InlineData(3, 2)]   // propsNums 3 over a two-row table: at most two drops, and propsNums becomes 2
    [InlineData(1, 1)]
    public void A_monster_drops_at_most_one_item_per_row_placed_round_it_without_a_surface(int nums, int expected)
    {
        using var h = new EngineHarness();
        var (level, _, _, _) = Level();
        var monster = new SceneObject("monster", level.Node).AddComponent<Monster>();
        monster.Node.Position = new Vector3(3, 0, 4);
        monster.propsProbability = 100;
        monster.propsNums = nums;
        // Two rows that may each drop once, so asking for 3 is cut to 2.
        monster.propsList = [new PropsInfo { templateObj = Drop("a"), probability = 10, nums = 1 }, new PropsInfo { templateObj = Drop("b"), probability = 30, nums = 1 }];
        h.RunFrames(2);
        // Far more than the monster's health, so one hit kills it; the frames after it give the
        // drops and the removal time to happen.
        monster.OnDamaged(1000);
        h.RunFrames(14);
        Assert.True(monster.IsDestroyed);
        Assert.Equal(expected, monster.propsNums);
        // Drops are spawned next to the monster below the level node and are recognised by the
        // clone suffix.
        var drops = level.Node.Children.Where(c => c.Name.EndsWith(Template.CLONE_SUFFIX, StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, drops.Count);
        Assert.Equal(expected, drops.Select(d => d.Name).Distinct().Count()); // a row of nums 1 drops once
        // The first drop goes one to the left, the second one to the right, both raised by half.
        // Round a monster at (3, 0, 4) that gives (2, 0.5, 4) and (4, 0.5, 4); with a single drop
        // only the left place is used.
        Vector3[] offsets = [new(-1, 0.5f, 0), new(1, 0.5f, 0)];
        Assert.Equal(offsets.Take(expected).Select(o => o + new Vector3(3, 0, 4)), drops.Select(d => d.Position));
    }
}
