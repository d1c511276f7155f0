using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The HUD over a level, laid out for the thumb: the level's introduction (rich text, for its first seconds), pause top left, the hero's hit-point bar with its
/// heart and number ("levelPlayerHP"; a white ghost drains after a hit), the coin pill top right,
/// the monster counter centred below ("levelMonsterCount"; it bumps, and "+N" floats up on a
/// split), the time left beside it on a level with a time limit (red and pulsing over its last
/// 10 s), the power-up timers, and the steering control the level asks for ("levelShowDraw": the
/// draw pad, else the floating joystick). A hit flashes a red edge vignette, which pulses while
/// the hero is low; a loss greys the screen; "reduce motion" leaves the flashes out. Escape
/// pauses; the keyboard's arrows and WASD steer like the joystick.
/// </summary>
public sealed class HudView : ModuleView
{
    public const string TEMPLATE = "HudWindow";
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
    private float m_hpShare = 1f, m_ghostShare = 1f, m_ghostWait;
    private float m_hitFlash = -1f, m_sinceStart;
    private float m_counterBump = -1f, m_plusFor = -1f, m_coinBump = -1f, m_lossFade = -1f;

    /// <summary>Seconds the level's introduction stays up.</summary>
    public const float INTRO_SECONDS = 6f;
    /// <summary>The ghost waits this long after a hit, then drains to the bar in the same time.</summary>
    public const float GHOST_SECONDS = 0.4f;
    public const float HIT_FLASH_SECONDS = 0.3f;
    public const float VIGNETTE_ALPHA = 0.2f;
    public const float BUMP_SECONDS = 0.3f;
    public const float COIN_BUMP_SECONDS = 0.2f;
    public const float LOSS_FADE_SECONDS = 0.6f;
    public const string CLOCK = "Top/Timer";
    /// <summary>Over its last seconds the time left turns red and pulses once a second.</summary>
    public const float URGENT_SECONDS = 10f;
    public static readonly Color CLOCK_COLOR = Color.White;
    public static readonly Color URGENT_COLOR = Color.FromBytes(0xFF, 0x5A, 0x4A);
    private int m_shownClock = -1;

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
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_MONSTER_COUNT, m_onCount);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_PLAYER_HP, m_onHp);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_SHOW_DRAW, m_onShowDraw);
        if (vb != null)
            vb.updateCallback = Tick;
        ShowSteering();
        if (m_level.Id == 1 && GameFlow.IsFirstRun)
            m_lesson = new FirstMinute(sceneObject!.Node);
        // 3, 2, 1 over the opening of the level (it does not hold the play: the monsters sleep until woken)
        if (FindUI<ZuImageCountDown>(sceneObject!.Node, COUNT_DOWN) is { } count)
            count.CountDown(() => SetActive(COUNT_DOWN, false), COUNT_DOWN_SECONDS);
        Refresh();
    }

    public const string COUNT_DOWN = "CountDown";
    public const int COUNT_DOWN_SECONDS = 3;

    public override void Unbind()
    {
        base.Unbind();
        m_lesson?.Release();
        m_lesson = null;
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
        // the level's introduction, except under the first level's lesson, which does the talking
        SetActive("Intro", m_lesson == null && GameFlow.LevelSeconds < INTRO_SECONDS);
        Animate(Time.UnscaledDeltaTime);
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
        if (m_shownCoins >= 0)
            m_coinBump = 0;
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
        if (a.aliveCount != m_alive && m_total > 0)
            m_counterBump = 0;
        if (m_total > 0 && a.totalCount > m_total)
        {
            m_plusFor = 0;
            SetText("Top/Plus", "+" + (a.totalCount - m_total).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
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
        if (share < m_hpShare)
        {
            m_hitFlash = 0;
            m_ghostWait = GHOST_SECONDS;
        }
        else
            m_ghostShare = share;
        m_hpShare = share;
        FindUI<ZuProgressBar>(sceneObject!.Node, "Top/HpBar")?.SetValue(share);
        SetText("Top/HpText", $"{MathF.Ceiling(a.curHP):0}/{a.maxHP}");
    }

    // the HUD's own motion, on the unscaled clock so that it finishes under a pause's menu too
    private void Animate(float dt)
    {
        var root = sceneObject!.Node;
        m_sinceStart += dt;
        // the ghost of lost hit points holds a moment, then drains to the bar
        if (m_ghostShare > m_hpShare)
        {
            if (m_ghostWait > 0)
                m_ghostWait -= dt;
            else
                m_ghostShare = MathF.Max(m_hpShare, m_ghostShare - dt / GHOST_SECONDS);
        }
        if (FindUI<Image>(root, "Top/HpBar/Ghost") is { } ghost)
            ghost.FillAmount = m_ghostShare;

        // the red edge: a hit's flash, or a slow pulse while the hero is low; no flashes when motion is reduced
        float vignette = 0f;
        if (m_hitFlash >= 0)
        {
            m_hitFlash += dt;
            vignette = m_hitFlash < HIT_FLASH_SECONDS ? VIGNETTE_ALPHA * (1f - m_hitFlash / HIT_FLASH_SECONDS) : 0f;
            if (m_hitFlash >= HIT_FLASH_SECONDS)
                m_hitFlash = -1f;
        }
        if (m_hpShare > 0 && m_hpShare < GameFeel.LOW_HP && GameFlow.IsPlaying)
            vignette = MathF.Max(vignette, VIGNETTE_ALPHA * (0.5f + 0.5f * MathF.Sin(m_sinceStart * 2f * MathF.PI)));
        if (GameFeel.ReduceMotion)
            vignette = 0f;
        SetActive("Vignette", vignette > 0.005f);
        if (vignette > 0.005f)
            foreach (var edge in new[] { "T", "B", "L", "R" })
                if (FindUI<Image>(root, "Vignette/" + edge) is { } image)
                    image.Color = new Color(1f, 0.25f, 0.25f, vignette);

        // a loss greys the world before the result comes
        if (m_lossFade < 0 && LevelMgr.Instance is { IsGameOver: true, Player.IsAlive: false })
            m_lossFade = 0;
        if (m_lossFade >= 0)
        {
            m_lossFade += dt;
            SetActive("Fade", true);
            if (FindUI<Image>(root, "Fade") is { } fade)
                fade.Color = new Color(0.43f, 0.43f, 0.43f, 0.55f * Math.Clamp(m_lossFade / LOSS_FADE_SECONDS, 0f, 1f));
        }

        Bump(root, "Top/Monsters", ref m_counterBump, BUMP_SECONDS, 0.2f);
        Bump(root, "Top/Coins", ref m_coinBump, COIN_BUMP_SECONDS, 0.25f, advance: false);
        Bump(root, "Top/CoinPill", ref m_coinBump, COIN_BUMP_SECONDS, 0.25f);
        if (m_plusFor >= 0)
        {
            m_plusFor += dt;
            var plus = root.Find("Top/Plus");
            SetActive("Top/Plus", m_plusFor < BUMP_SECONDS * 2);
            if (plus?.SceneObject.GetComponent<UIRect>() is { } rect)
                rect.AnchoredPosition = new Vector2(150, -110 + 60 * m_plusFor);
            if (m_plusFor >= BUMP_SECONDS * 2)
                m_plusFor = -1f;
        }
        ShowPowerUps();
        ShowClock(root);
    }

    // the time left, in whole seconds rounded up (it reads 0:00 only when the time is up)
    private void ShowClock(Node root)
    {
        var level = LevelMgr.Instance;
        bool on = level is { TimeLimit: > 0 };
        SetActive(CLOCK, on);
        if (!on)
            return;
        float left = level!.TimeLeft;
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != m_shownClock)
        {
            m_shownClock = seconds;
            SetText(CLOCK, $"{seconds / 60}:{seconds % 60:00}");
        }
        bool urgent = left <= URGENT_SECONDS;
        if (FindUI<Label>(root, CLOCK) is { } label)
            label.Color = urgent ? URGENT_COLOR : CLOCK_COLOR;
        // a beat on each second going by; none when motion is reduced, the colour says it then
        float s = 1f;
        if (urgent && left > 0 && !GameFeel.ReduceMotion)
        {
            float k = 1f - (left - MathF.Floor(left));
            s = 1f + 0.25f * MathF.Max(0f, MathF.Sin(MathF.Min(k / 0.3f, 1f) * MathF.PI));
        }
        if (root.Find(CLOCK) is { } node)
            node.LocalScale = new Vector3(s, s, 1f);
    }

    // 1 → 1 + size → 1 over the time
    private static void Bump(Node root, string path, ref float t, float seconds, float size, bool advance = true)
    {
        if (t < 0)
            return;
        if (advance)
            t += Time.UnscaledDeltaTime;
        float k = Math.Clamp(t / seconds, 0f, 1f);
        float s = 1f + size * MathF.Sin(k * MathF.PI);
        var node = root.Find(path);
        if (node != null)
            node.LocalScale = new Vector3(s, s, 1f);
        if (k >= 1f && advance)
            t = -1f;
    }

    // a circle per running power-up, its fill the time left; it blinks twice a second over the last three
    private void ShowPowerUps()
    {
        var hero = LevelMgr.Instance?.Player;
        ShowTimer("Top/PowerUps/Fire", hero?.Emission?.BigFireLeft ?? 0f, LevelMgr.Instance?.Config?.prop_fire_duration ?? 12f);
        ShowTimer("Top/PowerUps/Fly", hero?.FlyLeft ?? 0f, LevelMgr.Instance?.Config?.prop_fly_duration ?? 12f);
    }

    private void ShowTimer(string path, float left, float duration)
    {
        bool on = left > 0 && GameFlow.IsPlaying;
        SetActive(path, on);
        if (!on)
            return;
        var root = sceneObject!.Node;
        if (FindUI<Image>(root, path + "/Fill") is { } fill)
        {
            fill.FillAmount = duration > 0 ? Math.Clamp(left / duration, 0f, 1f) : 0f;
            bool blinkOff = left <= 3f && !GameFeel.ReduceMotion && (int)(left * 4f) % 2 == 1;
            fill.Color = new Color(fill.Color.R, fill.Color.G, fill.Color.B, blinkOff ? 0.3f : 1f);
        }
        SetText(path + "/Text", MathF.Ceiling(left).ToString("0", System.Globalization.CultureInfo.InvariantCulture));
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
