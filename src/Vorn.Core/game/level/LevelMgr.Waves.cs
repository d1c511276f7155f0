using System.Numerics;
using Vorn.Engine;

namespace Vorn;

// what the level list adds to a level: the hero's hit points, a time limit and the monsters that
// join over time, each wave as one group, at its time or earlier once the arena has been clear
// for a breather. A joining monster starts where a placed one may: clear
// of the walls and pillars, out of the hero's reach and never under the top HUD; and no more than
// MAX_ALIVE are alive at once (a wave waits for room).
public partial class LevelMgr
{
    /// <summary>No wave brings a monster in while this many are alive; it waits for room.</summary>
    public const int MAX_ALIVE = 14;
    /// <summary>How far a joining monster starts from the walls and obstacles (split children need surface around it).</summary>
    public const float WAVE_WALL_CLEARANCE = 1.5f;
    /// <summary>How far from the hero a joining monster starts: beyond every warn range, so it never lands on the hero.</summary>
    public const float WAVE_HERO_CLEARANCE = 6f;
    /// <summary>The share of the screen's height the top HUD covers (its 108 px of 800, and a monster's half height).</summary>
    public const float HUD_SHARE = 120f / 800f;
    /// <summary>Places tried for one joining monster in a frame; none fits, the next frame tries again.</summary>
    public const int WAVE_SPOT_TRIES = 64;

    /// <summary>Seconds the arena stays clear before the next wave comes ahead of its time: a beat to take the coins and see the counter, and a player who keeps up never waits long.</summary>
    public const float WAVE_BREATHER = 5f;
    /// <summary>How far apart the members of one wave start (a slime is 0.9 across): a loop of the practical size holds two or three.</summary>
    public const float WAVE_GROUP_SPACING = 1.2f;
    /// <summary>Cells round a wave's first member tried for the others (the first two rings).</summary>
    public const int WAVE_GROUP_CELLS = 25;

    private readonly List<LevelPlanWave> m_waves = new();
    private Vector3? m_waveAnchor;
    // when the last monster alive went (the level's start counts), or -1 while any is alive
    private float m_clearSince;
    private int m_waveCell;
    private int m_waveNext;
    private int m_waveLeft;
    private int m_pending;
    private float m_elapsed;
    private float m_timeLimit;
    private bool m_timedOut;
    private int m_heroHp;
    private Random m_waveRandom = new(WaveSeed(1));
    private ArenaSurface? m_arena;

    /// <summary>The hero's full hit points the level asks for; 0 keeps the hero template's.</summary>
    public int HeroHp => m_heroHp;
    /// <summary>Seconds the level may last; 0 for no limit.</summary>
    public float TimeLimit => m_timeLimit;
    /// <summary>Seconds of play so far (paused time does not count).</summary>
    public float Elapsed => m_elapsed;
    /// <summary>Seconds left before the level is lost, or infinity without a limit.</summary>
    public float TimeLeft => m_timeLimit > 0 ? MathF.Max(0f, m_timeLimit - m_elapsed) : float.PositiveInfinity;
    /// <summary>Whether the level was lost to its time limit (the loss panel says so).</summary>
    public bool TimedOut => m_timedOut;
    /// <summary>Monsters of the waves still to come; the level is won only once they came and died too.</summary>
    public int PendingMonsters => m_pending;

    // the joining monsters' places come from a generator of their own, so that a level's drops
    // and splits draw the same numbers with or without waves
    private static int WaveSeed(int seed) => seed ^ 0x5EED_A11;

    /// <summary>Takes the level list's word for this level; call it before the level's first frame.</summary>
    public void ApplyPlan(LevelPlan plan)
    {
        m_heroHp = Math.Max(0, plan.heroHp);
        m_timeLimit = float.IsFinite(plan.timeLimit) ? MathF.Max(0f, plan.timeLimit) : 0f;
        m_waves.Clear();
        m_pending = 0;
        // by time, and in the list's order at the same time
        foreach (var w in plan.waves.Where(w => w.Count > 0 && float.IsFinite(w.At)).OrderBy(w => w.At))
        {
            m_waves.Add(w);
            m_pending += w.Count;
        }
        m_waveNext = 0;
        m_waveLeft = m_waves.Count > 0 ? m_waves[0].Count : 0;
        m_clearSince = 0;
    }

    // once a frame while the level runs: the clock, the limit and the waves that are due
    private void PlanStep()
    {
        m_elapsed += Time.DeltaTime;
        if (m_timeLimit > 0 && m_elapsed >= m_timeLimit)
        {
            m_timedOut = true;
            Log.InfoFormat("level '{0}': the time limit of {1:0.#} s ran out with {2} monsters left", Name, m_timeLimit, m_argMonsterCount.aliveCount + m_pending);
            OnGameOver(false);
            return;
        }
        SpawnDue();
    }

    private void SpawnDue()
    {
        int made = 0;
        if (m_argMonsterCount.aliveCount > 0)
            m_clearSince = -1;
        else if (m_clearSince < 0)
            m_clearSince = m_elapsed;
        // a wave comes at its time, or once the arena has been clear for a breather: the list's
        // times are the latest a wave comes, so a slower player meets the waves overlapping
        bool early = m_clearSince >= 0 && m_elapsed - m_clearSince >= WAVE_BREATHER;
        while (m_waveNext < m_waves.Count && (m_waves[m_waveNext].At <= m_elapsed || early) && m_argMonsterCount.aliveCount + made < MAX_ALIVE)
        {
            var wave = m_waves[m_waveNext];
            var template = WaveTemplate(wave.Monster);
            if (template == null)
            {
                Log.ErrorFormat("level '{0}': the wave at {1:0.#} s names the monster '{2}', which has no template; its {3} are left out", Name, wave.At, wave.Monster, m_waveLeft);
                DropWave();
                continue;
            }
            if (!FindGroupSpot(out var spot))
                break; // the hero stands where nothing fits; the next frame looks again
            var obj = template.Instantiate(Node);
            if (obj == null || obj.GetComponent<Monster>() == null)
            {
                if (obj != null)
                    SceneObject.Destroy(obj);
                Log.ErrorFormat("level '{0}': the wave's template for '{1}' holds no monster; its {2} are left out", Name, wave.Monster, m_waveLeft);
                DropWave();
                continue;
            }
            obj.Node.Position = spot;
            WaveCue.Show(SceneObject, spot);
            obj.Name = $"{template.Name}-wave{m_waveNext + 1}-{wave.Count - m_waveLeft + 1}";
            made++;
            m_pending--;
            if (--m_waveLeft == 0)
            {
                NextWave();
                early = false; // one wave at a time comes early
            }
        }
        if (made == 0)
            return;
        GameSounds.Play(GameSounds.WAVE_ARRIVE);
        m_argMonsterCount.totalCount += made;
        m_argMonsterCount.aliveCount += made;
        LevelEvents.PublishMonsterCount(m_argMonsterCount);
    }

    private void DropWave()
    {
        m_pending -= m_waveLeft;
        NextWave();
        if (m_pending == 0 && m_argMonsterCount.aliveCount <= 0)
            OnGameOver(true);
    }

    private void NextWave()
    {
        m_waveAnchor = null;
        m_waveNext++;
        m_waveLeft = m_waveNext < m_waves.Count ? m_waves[m_waveNext].Count : 0;
    }

    private Template? WaveTemplate(string kind) =>
        LevelPlanWave.TemplateName(kind) is { } name ? GetTemplateAsset(LevelPlanWave.FOLDER, name) : null;

    // a wave comes as one group, so that a loop round it can take several: the first member's
    // place is drawn, the others stand on cells round it, each place keeping the rules; a member
    // for which no cell fits starts a group of its own
    private bool FindGroupSpot(out Vector3 spot)
    {
        if (m_waveAnchor is { } anchor)
        {
            while (m_waveCell < WAVE_GROUP_CELLS)
            {
                var d = CalculateAroundPosition(m_waveCell++, WAVE_GROUP_SPACING, WAVE_GROUP_SPACING);
                var p = new Vector3(anchor.X + d.X, anchor.Y, anchor.Z + d.Y);
                if (Allowed(p, out spot))
                    return true;
            }
        }
        if (!FindWaveSpot(out spot))
            return false;
        m_waveAnchor = spot;
        m_waveCell = 1;
        return true;
    }

    /// <summary>A place for a joining monster, drawn at random over the arena until one keeps every rule.</summary>
    private bool FindWaveSpot(out Vector3 spot)
    {
        spot = default;
        m_arena ??= GetComponent<ArenaSurface>() ?? SceneObject.GetComponentInChildren<ArenaSurface>();
        if (m_arena == null)
            return false;
        var half = m_arena.size / 2 - new Vector2(WAVE_WALL_CLEARANCE);
        if (half.X <= 0 || half.Y <= 0)
            return false;
        for (int i = 0; i < WAVE_SPOT_TRIES; i++)
        {
            float x = m_arena.center.X + ((float)m_waveRandom.NextDouble() * 2 - 1) * half.X;
            float z = m_arena.center.Y + ((float)m_waveRandom.NextDouble() * 2 - 1) * half.Y;
            if (Allowed(new Vector3(x, m_arena.floorY, z), out spot))
                return true;
        }
        return false;
    }

    // clear of the walls and obstacles, out of the hero's reach, not under the top HUD, on the surface
    private bool Allowed(Vector3 p, out Vector3 spot)
    {
        spot = p;
        var arena = m_arena!;
        var hero = m_player?.Node.Position ?? new Vector3(arena.center.X, 0, arena.center.Y);
        var half = arena.size / 2 - new Vector2(WAVE_WALL_CLEARANCE);
        if (MathF.Abs(p.X - arena.center.X) > half.X || MathF.Abs(p.Z - arena.center.Y) > half.Y
            || Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(hero.X, hero.Z)) < WAVE_HERO_CLEARANCE || NearObstacle(arena, p.X, p.Z)
            || UnderHud(p) || !NavMesh.SamplePosition(p, out var hit, SPLIT_SAMPLE_RADIUS, NavMesh.AllAreas))
            return false;
        spot = new Vector3(p.X, hit.Position.Y, p.Z);
        return true;
    }

    private static bool NearObstacle(ArenaSurface arena, float x, float z)
    {
        foreach (var o in arena.obstacles)
        {
            if (o == null)
                continue;
            float dx = MathF.Max(0f, MathF.Abs(x - o.center.X) - o.size.X / 2);
            float dz = MathF.Max(0f, MathF.Abs(z - o.center.Y) - o.size.Y / 2);
            if (dx * dx + dz * dz < WAVE_WALL_CLEARANCE * WAVE_WALL_CLEARANCE)
                return true;
        }
        return false;
    }

    /// <summary>Whether a floor point shows under the top HUD of the screen now (or just above it, where it would walk in under it).</summary>
    public static bool UnderHud(Vector3 p)
    {
        var cam = Camera.Main;
        if (cam == null)
            return false;
        var r = cam.PixelRect;
        var s = cam.WorldToScreenPoint(p);
        if (s.Z <= 0 || r.Height <= 0)
            return false;
        float y = (s.Y - r.Y) / r.Height, x = (s.X - r.X) / r.Width;
        return y >= -HUD_SHARE * 0.2f && y < HUD_SHARE && x > -0.05f && x < 1.05f;
    }
}
