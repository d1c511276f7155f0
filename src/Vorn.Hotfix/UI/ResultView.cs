using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The end of a level: a win pops its stars in one by one, counts the coins earned up over 0.6 s,
/// flies them into the wallet at the top (which shows the new total when the last one lands)
/// and offers Next as the big bottom button; a loss names how close it was ("2 monsters left!")
/// and offers Retry there instead; a level lost to its time limit says so in the heading ("Time's up!"). A won level with coins may offer a rewarded ad that doubles
/// them. Menu, smaller, goes back to the level select.
/// </summary>
public sealed class ResultView : ModuleView
{
    public const string TEMPLATE = "ResultWindow";

    private readonly LevelInfo m_level;
    private readonly bool m_won;
    private readonly int m_stars;
    private readonly int m_coins;
    private readonly int m_left;
    private readonly bool m_timeUp;
    private float m_shownFor;
    private int m_shownStars = -1;
    private bool m_doubled;
    private bool m_adShowing;

    public const float COUNT_UP_SECONDS = 0.6f;
    public const string WALLET = "Wallet/Text";
    /// <summary>Icons in a burst: one a coin, up to this many.</summary>
    public const int MAX_ICONS = 12;
    private bool m_landed;
    /// <summary>Seconds between one star popping in and the next.</summary>
    public const float STAR_STEP = 0.25f;

    public ResultView(SceneObject go, LevelInfo level, bool won, int stars, int coins, int left = 0, bool timeUp = false) : base(go)
    {
        m_level = level;
        m_won = won;
        m_stars = stars;
        m_coins = coins;
        m_left = left;
        m_timeUp = !won && timeUp;
    }

    public static ResultView? Open(LevelInfo level, bool won, int stars, int coins, int left = 0, bool timeUp = false) =>
        WindowManager.Show(TEMPLATE, UILayer.MidLayer, go => new ResultView(go, level, won, stars, coins, left, timeUp));

    public bool Won => m_won;
    /// <summary>Whether the level was lost to its time limit.</summary>
    public bool TimeUp => m_timeUp;

    // the reward is the level's coins once more, granted once, only for an ad watched to its end
    private void DoubleCoins()
    {
        if (m_doubled || m_adShowing)
            return;
        m_adShowing = true;
        AdsFlow.DoubleCoins(m_level.Id, earned =>
        {
            m_adShowing = false;
            if (earned && !m_doubled)
            {
                m_doubled = true;
                GameFlow.Save.AddCoins(m_coins);
                GameFlow.Save.Save();
                SetActive("Panel/Double", false);
                Refresh();
                CountCoins(m_coins, m_coins * 2);
                FlyCoins();
            }
            else if (!earned)
                NoticeView.Open(Texts.Get("ad_no_reward"));
        });
    }

    public override void BindUI()
    {
        bool hasNext = m_won && LevelCatalog.Get(m_level.Id + 1) != null;
        SetActive("Panel/Next", hasNext);
        SetActive("Panel/Retry", !m_won);
        SetActive("Panel/Stars", m_won);
        SetActive("Panel/Left", !m_won && m_left > 0);
        SetActive("Panel/Double", m_won && m_coins > 0 && AdsFlow.CanOfferReward);
        BindButton("Panel/Double", DoubleCoins);
        BindButton("Panel/Next", () => AdsFlow.BeforeNextLevel(m_level.Id, () => GameFlow.PlayLevel(m_level.Id + 1)));
        BindButton("Panel/Retry", GameFlow.Restart);
        BindButton("Panel/Menu", GameFlow.QuitToMenu);
        if (vb != null)
            vb.updateCallback = Tick;
        CountCoins(0, m_coins);
        // the leaderboard's rank (or why there is none) under the coins
        LeaderboardLine.Add(sceneObject!.Node.Find("Panel"), FindUI<Label>(sceneObject.Node, "Panel/Coins"), RANK, new(0, -18), new(600, 40), 26);
        Leaderboard.Changed += Refresh;
        Refresh();
    }

    public const string RANK = "Rank";

    public override void Unbind()
    {
        Leaderboard.Changed -= Refresh;
        base.Unbind();
        if (vb != null)
            vb.updateCallback = null;
    }

    public override void StartView()
    {
        vb?.RunDefaultAni();
        FlyCoins();
    }

    private ZuTextChange? Counter()
    {
        var label = FindUI<Label>(sceneObject!.Node, "Panel/Coins");
        if (label == null)
            return null;
        var count = label.GetComponent<ZuTextChange>() ?? label.SceneObject.AddComponent<ZuTextChange>();
        count.changeSpeed = 20;
        count.changeTime = COUNT_UP_SECONDS / 20;
        count.format = Texts.Get("level_reward");
        return count;
    }

    private void CountCoins(int from, int to) => Counter()?.UpdateTextValue(from, to, null);

    /// <summary>The coins of a win fly into the wallet, which takes its new total when the burst lands.</summary>
    private void FlyCoins()
    {
        var fly = FindUI<UICurrencyCollect>(sceneObject!.Node, "Fly");
        m_landed = !m_won || m_coins <= 0 || fly == null;
        ShowWallet();
        if (m_landed)
            return;
        fly!.cnt = Math.Clamp(m_coins, 1, MAX_ICONS);
        fly.PlayCurrencyFly(() =>
        {
            m_landed = true;
            // the window may be closing (a burst always completes, also when its component goes)
            if (WindowManager.Open.Contains(this))
                ShowWallet();
        });
    }

    // the wallet already holds the level's coins (each was added when picked up); until they land it shows what it had
    private void ShowWallet()
    {
        int coins = GameFlow.Save.Coins;
        if (!m_landed)
            coins -= m_doubled ? m_coins * 2 : m_coins;
        SetText(WALLET, Texts.Format("ui_coins", Math.Max(0, coins)));
    }

    private void Tick()
    {
        m_shownFor += Time.UnscaledDeltaTime;
        ShowCount();
    }

    private void ShowCount()
    {
        if (!m_won)
            return;
        // each star pops in with a small overshoot
        int stars = Math.Min(m_stars, (int)(m_shownFor / STAR_STEP));
        float since = m_shownFor - stars * STAR_STEP;
        if (stars != m_shownStars)
        {
            m_shownStars = stars;
            SetText("Panel/Stars", LevelSelectView.Stars(stars));
        }
        var node = sceneObject?.Node.Find("Panel/Stars");
        if (node != null)
        {
            float pop = stars > 0 && since < STAR_STEP ? 1f + 0.25f * (1f - since / STAR_STEP) : 1f;
            node.LocalScale = new System.Numerics.Vector3(pop, pop, 1f);
        }
    }

    public override void Refresh()
    {
        SetText("Panel/Heading", Texts.Get(m_won ? "level_win" : m_timeUp ? "level_time_up" : "level_lose"));
        m_shownStars = -1;
        ShowCount();
        if (Counter() is { } count && !count.IsCounting)
            SetText("Panel/Coins", Texts.Format("level_reward", m_doubled ? m_coins * 2 : m_coins));
        ShowWallet();
        SetText("Panel/Left", Texts.Format(m_left == 1 ? "level_left_one" : "level_left", m_left));
        SetText("Panel/Double/Text", Texts.Get("ad_double_coins"));
        SetText("Panel/Next/Text", Texts.Get("ui_next"));
        SetText("Panel/Retry/Text", Texts.Get("ui_retry"));
        SetText("Panel/Menu/Text", Texts.Get("ui_menu"));
        SetText("Panel/" + RANK, m_won && Leaderboard.RankLine is { } r && r.Level == m_level.Id ? r.Line : "");
    }
}
