using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The HUD over a level: the level's introduction (rich text, for its first seconds), the monster counter ("levelMonsterCount"), the hero's hit-point bar
/// ("levelPlayerHP"), the coins earned, the pause button, and the steering control the level asks
/// for ("levelShowDraw": the draw pad, else the joystick). Escape pauses; the keyboard's arrows
/// and WASD steer like the joystick.
/// </summary>
public sealed class HudView : ModuleView
{
    public const string TEMPLATE = "HudWindow";
    /// <summary>Seconds the steering hint stays up at the start of a level.</summary>
    public const float HINT_SECONDS = 5f;
    /// <summary>Seconds the level's introduction stays up.</summary>
    public const float INTRO_SECONDS = 6f;

    private readonly LevelInfo m_level;
    private readonly Action<object?> m_onCount;
    private readonly Action<object?> m_onHp;
    private readonly Action<object?> m_onShowDraw;
    private int m_alive, m_total;
    private int m_shownCoins = -1;
    private bool m_draw;
    private Vector2 m_keyDir;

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

    public override void BindUI()
    {
        BindButton("Top/Pause", () => GameFlow.SetPaused(true));
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_MONSTER_COUNT, m_onCount);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_PLAYER_HP, m_onHp);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_SHOW_DRAW, m_onShowDraw);
        if (vb != null)
            vb.updateCallback = Tick;
        ShowSteering();
        Refresh();
    }

    public override void Unbind()
    {
        base.Unbind();
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_MONSTER_COUNT, m_onCount);
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_PLAYER_HP, m_onHp);
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_SHOW_DRAW, m_onShowDraw);
        if (vb != null)
            vb.updateCallback = null;
    }

    public override void Refresh()
    {
        SetText("Top/Monsters", Texts.Format("ui_monsters", m_alive, m_total));
        SetRichText("Hint", Texts.Get(m_draw ? "hint_draw" : "hint_joystick"));
        // the level's name is a translated string put into markup: it is shown as it is
        SetRichText("Intro/Text", Texts.Format("level_intro", Runa.TextParser.Escape(Texts.Get(m_level.Name))));
        m_shownCoins = -1;
        ShowCoins();
    }

    private void Tick()
    {
        if (GameFlow.IsPlaying && !GameFlow.IsPaused)
            GameFlow.LevelSeconds += Time.DeltaTime;
        if (Input.GetKeyDown(Key.Escape))
            GameFlow.SetPaused(!GameFlow.IsPaused);
        SetActive("Hint", GameFlow.LevelSeconds < HINT_SECONDS);
        SetActive("Intro", GameFlow.LevelSeconds < INTRO_SECONDS);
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
