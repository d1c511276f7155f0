using System.Numerics;
using Game;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>What the level list gives a level: the hero's hit points, the monsters that join over time, the time limit.</summary>
public sealed class LevelPlanTests
{
    // a level whose only monster kind is "slime", which stands still
    private sealed class PlannedLevel : LevelMgr
    {
        private readonly Template m_slime = Template.Parse(
            """{"name":"monster_slime","tag":"Monster","components":[{"type":"Monster","fields":{"baseHP":100,"warnRange":0.1,"moveSpeed":0}}]}""", "monster_slime")!;

        public override Template? GetTemplateAsset(string dir, string name) =>
            dir == LevelPlanWave.FOLDER && name == "monster_slime" ? m_slime : null;
    }

    private static (LevelMgr, Player) Level(LevelPlan plan)
    {
        var root = new SceneObject("level");
        var arena = root.AddComponent<ArenaSurface>();
        arena.size = new Vector2(12, 16);
        var hero = new SceneObject("hero", root.Node).AddComponent<Player>();
        hero.Node.Position = new Vector3(0, 0, -5);
        hero.avatars.Add(new SceneObject("foot", hero.Node).AddComponent<Avatar>());
        // the levels' camera: 55° down, 18 up and 13.6 behind the hero
        var cam = new SceneObject("cam", root.Node) { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 40;
        cam.Node.Position = hero.Node.Position + new Vector3(0, 18, -13.6f);
        cam.Node.Rotation = Mathf.Euler(new Vector3(55, 0, 0));
        var level = root.AddComponent<PlannedLevel>();
        level.ApplyPlan(plan);
        return (level, hero);
    }

    private sealed class HeardSounds : SoundMgr
    {
        public readonly List<string> Hooks = new();
        public override void PlayHook(string hook, int key) => Hooks.Add(hook);
    }

    private static List<Monster> Alive() => SceneObject.FindObjectsOfType<Monster>().Where(m => m.IsAlive).ToList();

    [Fact]
    public void Waves_join_at_their_times_where_a_placed_monster_may_start_at_most_fourteen_alive_and_the_level_is_won_once_all_came_and_died()
    {
        using var h = new EngineHarness();
        var results = new List<object?>();
        Action<object?> onResult = results.Add;
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_RESULT, onResult);
        var sounds = new SceneObject("sound").AddComponent<HeardSounds>();
        try
        {
            var (level, hero) = Level(new LevelPlan
            {
                heroHp = 150,
                // out of order, one kind without a template, and more than fit at once
                waves = [new(2, "slime", 20), new(1, "Slime", 3), new(1, "Ghost", 2)],
            });
            h.RunFrames(2);
            Assert.Equal(150, hero.CurHP);
            Assert.Equal(150, level.PlayerHP.maxHP);
            Assert.Empty(Alive());
            Assert.Equal(25, level.PendingMonsters);

            h.RunFrames(60);
            Assert.Equal(3, Alive().Count);
            // the wave's own cue: its sound once, and a ring where each of them stands, beside the level's nodes
            Assert.Equal([GameSounds.WAVE_ARRIVE], sounds.Hooks.Where(n => n is GameSounds.WAVE_ARRIVE or GameSounds.SPLIT));
            var cues = SceneObject.FindObjectsOfType<WaveCue>();
            Assert.Equal(3, cues.Count());
            Assert.All(cues, c => Assert.Null(c.Node.Parent));
            Assert.All(Alive(), m => Assert.Contains(cues, c => Vector2.Distance(new(c.Node.Position.X, c.Node.Position.Z), new(m.Node.Position.X, m.Node.Position.Z)) < 0.01f));
            // a wave comes as one group: a loop round it can take more than one
            foreach (var a in Alive())
                Assert.All(Alive(), b => Assert.True(Vector3.Distance(a.Node.Position, b.Node.Position) <= 2 * 2 * LevelMgr.WAVE_GROUP_SPACING, $"{a.Name} and {b.Name} are apart"));
            Assert.Equal(20, level.PendingMonsters); // the ghosts are left out, not waited for
            Assert.Equal("3/3", level.MonsterCount.ToString());

            h.RunFrames(60);
            Assert.Equal(2, sounds.Hooks.Count(n => n == GameSounds.WAVE_ARRIVE)); // the next wave, not one a monster
            Assert.DoesNotContain(cues, c => !c.IsDestroyed); // each ring went after its 0.6 s
            var first = Alive();
            Assert.Equal(LevelMgr.MAX_ALIVE, first.Count);
            Assert.Equal(9, level.PendingMonsters);
            foreach (var m in first)
            {
                var p = m.Node.Position;
                Assert.True(Vector3.Distance(p, hero.Node.Position) >= LevelMgr.WAVE_HERO_CLEARANCE, $"{m.Name} at {p} is within reach of the hero");
                Assert.True(MathF.Abs(p.X) <= 6 - LevelMgr.WAVE_WALL_CLEARANCE && MathF.Abs(p.Z) <= 8 - LevelMgr.WAVE_WALL_CLEARANCE, $"{m.Name} at {p} is near a wall");
                Assert.False(LevelMgr.UnderHud(p), $"{m.Name} at {p} is under the top HUD");
            }
            Assert.Equal(LevelMgr.MAX_ALIVE, first.Select(m => m.Name).Distinct().Count());

            // room again: the rest come, and the level goes on while any of them is alive or to come
            foreach (var m in first)
                m.OnDamaged(1000);
            h.RunFrames(15);
            Assert.Equal(9, Alive().Count);
            Assert.Equal(0, level.PendingMonsters);
            Assert.False(level.IsGameOver);
            foreach (var m in Alive())
                m.OnDamaged(1000);
            h.RunFrames(15);
            Assert.True(level.IsGameOver);
            h.RunFrames(65);
            Assert.Equal([true], results);
            Assert.False(level.TimedOut);
        }
        finally
        {
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_RESULT, onResult);
        }
    }

    [Fact]
    public void A_clear_arena_brings_the_next_wave_after_a_breather_and_the_time_limit_ends_the_level_lost()
    {
        using var h = new EngineHarness();
        var results = new List<object?>();
        Action<object?> onResult = results.Add;
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_RESULT, onResult);
        try
        {
            var (level, hero) = Level(new LevelPlan { timeLimit = 8f, waves = [new(0.5f, "slime", 1), new(60, "slime", 2), new(90, "slime", 1)] });
            h.RunFrames(80);
            Assert.Single(Alive());
            Alive()[0].OnDamaged(1000); // the arena is clear from about 1.55 s
            h.RunFrames(5 * 60);
            Assert.Empty(Alive());
            h.RunFrames(30); // 5 s later the next wave comes, and only that one
            Assert.Equal(2, Alive().Count);
            Assert.Equal(1, level.PendingMonsters);
            Assert.False(level.IsGameOver);
            Assert.False(level.TimedOut);
            h.RunFrames(2 * 60 + 20); // past the 8 s
            Assert.True(level.IsGameOver);
            Assert.True(level.TimedOut);
            Assert.True(hero.IsAlive);
            Assert.Equal(0f, level.TimeLeft);
            h.RunFrames(65);
            Assert.Equal([false], results);
        }
        finally
        {
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_RESULT, onResult);
        }
    }
}
