using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The HUD over a level: the monster counter ("levelMonsterCount"), the hero's hit-point bar
/// ("levelPlayerHP"), the coins earned, the pause button, and the steering control the level asks
/// for ("levelShowDraw": the draw pad, else the joystick). Escape pauses; the keyboard's arrows
/// and WASD steer like the joystick.
/// </summary>
public sealed class HudView : ModuleView
{
    public const string TEMPLATE = "HudWindow";
    public const string EVT_MONSTER_COUNT = "levelMonsterCount";
    public const string EVT_PLAYER_HP = "levelPlayerHP";
    public const string EVT_SHOW_DRAW = "levelShowDraw";
    /// <summary>Seconds the steering hint stays up at the start of a level.</summary>
    public const float HINT_SECONDS = 5f;

    private readonly LevelInfo m_level;
    private readonly Action<object?> m_onCount;
    private readonly Action<object?> m_onHp;
    private readonly Action<object?> m_onShowDraw;
    private int m_alive, m_total;
    private int m_shownCoins = -1;
    private bool m_draw;
    private Vector2 m_keyDir;
    private FirstMinute? m_lesson;

    public HudView(SceneObject go, LevelInfo level) : base(go)
    {
        m_level = level;
        m_onCount = OnMonsterCount;
        m_onHp = OnPlayerHp;
        m_onShowDraw = OnShowDraw;
        m_draw = level.Draw;
    }

    public static HudView? Open(LevelInfo level) => WindowManager.Show(TEMPLATE, UILayer.LowLayer, go => new HudView(go, level));

    public int Alive => m_alive;
    public int Total => m_total;
    public bool ShowsDrawPad => m_draw;
    /// <summary>The first level's lesson while it shows (level 1 until it is first won).</summary>
    public FirstMinute? Lesson => m_lesson;

    public override void BindUI()
    {
        BindButton("Top/Pause", () => GameFlow.SetPaused(true));
        CrossCtxEvtManager.AddEvtListener(EVT_MONSTER_COUNT, m_onCount);
        CrossCtxEvtManager.AddEvtListener(EVT_PLAYER_HP, m_onHp);
        CrossCtxEvtManager.AddEvtListener(EVT_SHOW_DRAW, m_onShowDraw);
        if (vb != null)
            vb.updateCallback = Tick;
        ShowSteering();
        if (m_level.Id == 1 && GameFlow.IsFirstRun)
            m_lesson = new FirstMinute(sceneObject!.Node);
        Refresh();
    }

    public override void Unbind()
    {
        base.Unbind();
        m_lesson?.Release();
        m_lesson = null;
        CrossCtxEvtManager.RemoveEvtListener(EVT_MONSTER_COUNT, m_onCount);
        CrossCtxEvtManager.RemoveEvtListener(EVT_PLAYER_HP, m_onHp);
        CrossCtxEvtManager.RemoveEvtListener(EVT_SHOW_DRAW, m_onShowDraw);
        if (vb != null)
            vb.updateCallback = null;
    }

    public override void Refresh()
    {
        SetText("Top/Monsters", Texts.Format("ui_monsters", m_alive, m_total));
        SetText("Hint", Texts.Get(m_draw ? "hint_draw" : "hint_joystick"));
        m_lesson?.Refresh();
        m_shownCoins = -1;
        ShowCoins();
    }

    private void Tick()
    {
        if (GameFlow.IsPlaying && !GameFlow.IsPaused)
            GameFlow.LevelSeconds += Time.DeltaTime;
        if (Input.GetKeyDown(Key.Escape))
            GameFlow.SetPaused(!GameFlow.IsPaused);
        // the lesson does the talking in the first level; elsewhere the steering hint shows a while
        SetActive("Hint", m_lesson == null && GameFlow.LevelSeconds < HINT_SECONDS);
        if (GameFlow.IsPlaying && !GameFlow.IsPaused)
            m_lesson?.Tick(Time.DeltaTime);
        ShowCoins();
        SteerByKeys();
    }

    private void ShowCoins()
    {
        int coins = LevelSession.CoinsEarned;
        if (coins == m_shownCoins)
            return;
        m_shownCoins = coins;
        SetText("Top/Coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // the arrows and WASD act as a joystick pushed all the way; only a change is sent, so a
    // finger on the stick or the pad is not overridden by idle keys
    private void SteerByKeys()
    {
        var dir = Vector2.Zero;
        if (GameFlow.IsPlaying && !GameFlow.IsPaused)
        {
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A))
                dir.X -= 1;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D))
                dir.X += 1;
            if (Input.GetKey(Key.Up) || Input.GetKey(Key.W))
                dir.Y += 1;
            if (Input.GetKey(Key.Down) || Input.GetKey(Key.S))
                dir.Y -= 1;
            if (dir != Vector2.Zero)
                dir = Vector2.Normalize(dir);
        }
        if (dir == m_keyDir)
            return;
        m_keyDir = dir;
        Steering.Move(new Vector3(dir.X, dir.Y, 0));
    }

    private void OnMonsterCount(object? args)
    {
        if (args is not MonsterCountArgs a)
            return;
        m_alive = a.aliveCount;
        m_total = a.totalCount;
        SetText("Top/Monsters", Texts.Format("ui_monsters", m_alive, m_total));
    }

    private void OnPlayerHp(object? args)
    {
        if (args is not PlayerHPArgs a)
            return;
        float share = a.maxHP > 0 ? Math.Clamp(a.curHP / a.maxHP, 0f, 1f) : 0f;
        GameFlow.HpShare = share;
        var fill = FindUI<Image>(sceneObject!.Node, "Top/HpBar/Fill");
        if (fill != null)
            fill.FillAmount = share;
        SetText("Top/HpText", $"{MathF.Ceiling(a.curHP):0}/{a.maxHP}");
    }

    private void OnShowDraw(object? draw)
    {
        m_draw = draw is true;
        ShowSteering();
        Refresh();
    }

    private void ShowSteering()
    {
        SetActive("JoystickArea", !m_draw);
        SetActive("DrawPad", m_draw);
    }
}
