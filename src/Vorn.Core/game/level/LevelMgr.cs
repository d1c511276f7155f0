using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The level controller on the root of a level's subtree. It loads the shared configuration,
/// chooses the steering, keeps the monster count and the hero's hit points published, splits dead
/// monsters, brings in the monsters of later waves, names the monster the off-screen pointer shows
/// and ends the level won (every monster, those still to come too, dead) or lost (the hero dead,
/// or the level's time limit run out). The
/// script module learns of the level only through the events of <see cref="LevelEvents"/>.
/// Drops and splits draw from one generator per level, seeded by <see cref="seed"/> (or
/// <see cref="Reseed"/> before the first frame), so the same input replays the same level.
/// </summary>
public partial class LevelMgr : Component
{
    public const string TAG_PLAYER = "Player";
    public const string TAG_MONSTER = "Monster";
    public const string TAG_FIRE = "Fire";
    public const string TAG_POLY = "Poly";
    public const string JOYSTICK_NAME = "Joystick";
    public const string CONFIG_FOLDER = "Levels";
    public const string CONFIG_NAME = "levelCfg";
    public const string EAT_EFFECT = "player_eat_light";
    public const string EFFECT_FOLDER = "Effect";
    /// <summary>Split candidates tried around a dead monster before the nearest surface point is taken instead.</summary>
    public const int MAX_SPLIT_CANDIDATES = 200;
    public const float SPLIT_SAMPLE_RADIUS = 0.5f;
    /// <summary>How far from a dead monster the fallback looks for navigation surface.</summary>
    public const float SPLIT_FALLBACK_RADIUS = 5f;

    public EnumMoveOperate moveOperate = EnumMoveOperate.kDrag;
    public int seed = 1;

    protected static LevelMgr? s_instance;
    protected LevelConfigObject? m_config;
    protected Player? m_player;
    protected readonly List<Monster> m_invisMonsters = new();
    protected Monster? m_pointerInvMonster;
    protected readonly MonsterCountArgs m_argMonsterCount = new();
    protected readonly PlayerHPArgs m_argPlayerCount = new();
    protected bool m_isTestForEditor;
    protected bool m_isGameOver;
    protected Tween? m_tween;

    private Random m_random = new(1);
    // when the latest deaths came, for the shake of a multi-kill
    private readonly Queue<float> m_recentDeaths = new();
    private ZuJoystick? m_joystick;
    private readonly Dictionary<(string, string), Asset> m_assets = new();

    public static LevelMgr? Instance => s_instance;
    public LevelConfigObject? Config => m_config;
    public Player? Player => m_player;
    public Monster? PointerInvMonster => m_pointerInvMonster;
    public bool IsGameOver => m_isGameOver;
    public MonsterCountArgs MonsterCount => m_argMonsterCount;
    public PlayerHPArgs PlayerHP => m_argPlayerCount;

    /// <summary>The level's generator: drops and splits draw from it, nothing else does.</summary>
    public Random Random => m_random;

    /// <summary>Starts the level's generator afresh from <paramref name="value"/>.</summary>
    public void Reseed(int value)
    {
        seed = value;
        m_random = new Random(value);
        m_waveRandom = new Random(WaveSeed(value));
    }

    protected override void CreateStep()
    {
        s_instance = this;
        GameLayers.Ensure();
        m_random = new Random(seed);
        m_waveRandom = new Random(WaveSeed(seed));
        FindCast();
        LoadConfig();
    }

    // the hero and the monsters below the root; levels that place them from shared templates
    // (TemplateSpawn) have them only once their children were created, so the first frame looks again
    private void FindCast()
    {
        m_player = SceneObject.GetComponentInChildren<Player>();
        int monsters = 0;
        foreach (var m in SceneObject.GetComponentsInChildren<Monster>())
            if (m.IsAlive)
                monsters++;
        m_argMonsterCount.Set(monsters, monsters);
        m_argPlayerCount.Set(m_player?.baseHP ?? 0, m_player?.baseHP ?? 0);
    }

    private void LoadConfig()
    {
        var handle = AssetBundleManager.LoadResource<object>(CONFIG_FOLDER, CONFIG_NAME);
        if (handle != null)
            m_assets[(CONFIG_FOLDER, CONFIG_NAME)] = handle;
        m_config = LevelConfigObject.From(handle?.asset, CONFIG_FOLDER + "/" + CONFIG_NAME);
        if (m_config == null)
        {
            // without it the hero could not start; its defaults are the sound choice
            Log.WarnFormat("level '{0}': the level configuration {1}/{2} did not load; defaults are used", Name, CONFIG_FOLDER, CONFIG_NAME);
            m_config = new LevelConfigObject();
        }
    }

    protected override void FirstFrameStep()
    {
        if (!m_isGameOver && m_argMonsterCount.totalCount == m_argMonsterCount.aliveCount)
            FindCast();
        if (m_player == null)
            Log.ErrorFormat("level '{0}' has no hero below its root: it cannot be played", Name);
        LevelEvents.PublishMonsterCount(m_argMonsterCount);
        if (moveOperate == EnumMoveOperate.kDraw)
        {
            LevelEvents.PublishShowDraw(true);
            return;
        }
        LevelEvents.PublishShowDraw(false);
        m_joystick = SceneObject.Find(JOYSTICK_NAME)?.GetComponentInChildren<ZuJoystick>();
        if (m_joystick == null)
        {
            Log.WarnFormat("level '{0}': no joystick named {1} to steer with", Name, JOYSTICK_NAME);
            return;
        }
        m_joystick.OnJoyStickTouchMove += OnDragMove;
        m_joystick.OnJoyStickTouchEnd += OnDragEnd;
    }

    private void OnDragMove(Vector2 axis) => SetMoveDirection(new Vector3(axis.X, axis.Y, 0));
    private void OnDragEnd() => SetMoveDirection(Vector3.Zero);

    protected override void FrameStep()
    {
        if (m_isGameOver)
            return;
        PlanStep();
        if (m_isGameOver)
            return;
        int alive = m_argMonsterCount.aliveCount;
        m_pointerInvMonster = alive > 0 && alive == m_invisMonsters.Count ? m_invisMonsters[0] : null;
    }

    /// <summary>A template object of a resource folder, or null; the handle is held until the level goes away.</summary>
    public virtual Template? GetTemplateAsset(string dir, string name)
    {
        if (m_isTestForEditor)
            return null;
        if (!m_assets.TryGetValue((dir, name), out var handle))
        {
            handle = AssetBundleManager.LoadResource<Template>(dir, name);
            if (handle == null)
                return null;
            m_assets[(dir, name)] = handle;
        }
        return handle.asset as Template;
    }

    public virtual void SetMoveDirection(Vector3 dir) => m_player?.OnDirChanged(dir);

    public virtual void OnPlayerHPChanged(Player player, float curHP)
    {
        if (player != m_player)
            return;
        m_argPlayerCount.maxHP = player.baseHP;
        m_argPlayerCount.curHP = curHP;
        LevelEvents.PublishPlayerHP(m_argPlayerCount);
    }

    public virtual void OnPlayerDead(Player player)
    {
        if (player != m_player)
            return;
        OnGameOver(false);
    }

    /// <summary>A monster's hit points ran out (it is handed off 0.2 s later): a brute's death or a third kill within half a second shakes the camera.</summary>
    public virtual void OnMonsterDying(Monster monster)
    {
        float now = Time.GameTime;
        m_recentDeaths.Enqueue(now);
        while (m_recentDeaths.Count > 0 && now - m_recentDeaths.Peek() > GameFeel.MULTI_KILL_WINDOW)
            m_recentDeaths.Dequeue();
        if (monster.TotalHP >= GameFeel.BIG_MONSTER_HP || m_recentDeaths.Count >= GameFeel.MULTI_KILL)
            GameFeel.Shake(GameFeel.BIG_DEATH_SHAKE, GameFeel.BIG_DEATH_SHAKE_TIME);
    }

    public virtual void OnMonsterDead(Monster monster)
    {
        m_invisMonsters.Remove(monster);
        int n = SplitMonsters(monster);
        if (n > 0)
            GameSounds.Play(GameSounds.SPLIT);
        GameSounds.Play(GameSounds.COUNTER_TICK);
        m_argMonsterCount.totalCount += n;
        m_argMonsterCount.aliveCount += n - 1;
        LevelEvents.PublishMonsterCount(m_argMonsterCount);
        if (m_argMonsterCount.aliveCount <= 0 && m_pending <= 0)
            OnGameOver(true);
    }

    public virtual void OnMonsterVisible(Monster monster, bool visible)
    {
        if (visible)
            m_invisMonsters.Remove(monster);
        else if (monster.IsAlive && !m_invisMonsters.Contains(monster))
            m_invisMonsters.Add(monster);
    }

    /// <summary>Ends the level once; the first outcome stands. The result follows one unscaled second later.</summary>
    protected virtual void OnGameOver(bool win)
    {
        if (m_isGameOver)
            return;
        m_pointerInvMonster = null;
        m_isGameOver = true;
        GameSounds.Play(win ? GameSounds.WIN : GameSounds.LOSS);
        GameSounds.Loop(GameSounds.CRACKLE, 0);
        if (win)
            m_player?.EaseCameraCloser();
        else
            m_player?.Fall();
        m_tween = Tweening.DelayedCall(1f, () =>
        {
            PoolManager.Instance?.ClearPool();
            LevelEvents.PublishResult(win);
        }, ignoreTimeScale: true);
    }

    /// <summary>The pickup flash on the hero, made once and restarted on later pickups.</summary>
    public virtual void EatEffect()
    {
        var hero = m_player;
        if (hero == null)
            return;
        var node = hero.Node.FindChildByName(EAT_EFFECT + Template.CLONE_SUFFIX);
        if (node == null)
        {
            var obj = GetTemplateAsset(EFFECT_FOLDER, EAT_EFFECT)?.Instantiate();
            if (obj == null)
                return;
            obj.Node.SetParent(hero.Node, true);
            node = obj.Node;
        }
        else
        {
            node.SceneObject.SetActive(false);
            node.SceneObject.SetActive(true);
        }
        if (hero.Avatar != null)
            node.LocalPosition = hero.Avatar.Node.LocalPosition;
    }

    protected override void DisableStep() => m_tween?.Kill();

    protected override void DestroyStep()
    {
        // a level gone is no longer the level: what asks for it between levels finds none
        if (s_instance == this)
            s_instance = null;
        m_tween?.Kill();
        if (m_joystick != null)
        {
            m_joystick.OnJoyStickTouchMove -= OnDragMove;
            m_joystick.OnJoyStickTouchEnd -= OnDragEnd;
            m_joystick = null;
        }
        foreach (var handle in m_assets.Values)
            handle.Release();
        m_assets.Clear();
    }
}
