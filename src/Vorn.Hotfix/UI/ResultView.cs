using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>The end of a level: a win shows the stars, the coins earned and Next; a loss offers Retry. Menu goes back to the level select.</summary>
public sealed class ResultView : ModuleView
{
    public const string TEMPLATE = "ResultWindow";

    private readonly LevelInfo m_level;
    private readonly bool m_won;
    private readonly int m_stars;
    private readonly int m_coins;
    private bool m_doubled;
    private bool m_adShowing;

    public ResultView(SceneObject go, LevelInfo level, bool won, int stars, int coins) : base(go)
    {
        m_level = level;
        m_won = won;
        m_stars = stars;
        m_coins = coins;
    }

    public static ResultView? Open(LevelInfo level, bool won, int stars, int coins) =>
        WindowManager.Show(TEMPLATE, UILayer.MidLayer, go => new ResultView(go, level, won, stars, coins));

    public bool Won => m_won;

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
        SetActive("Panel/Double", m_won && m_coins > 0 && AdsFlow.CanOfferReward);
        BindButton("Panel/Double", DoubleCoins);
        BindButton("Panel/Next", () => AdsFlow.BeforeNextLevel(m_level.Id, () => GameFlow.PlayLevel(m_level.Id + 1)));
        BindButton("Panel/Retry", GameFlow.Restart);
        BindButton("Panel/Menu", GameFlow.QuitToMenu);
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
    }

    public override void StartView() => vb?.RunDefaultAni();

    public override void Refresh()
    {
        SetText("Panel/Heading", Texts.Get(m_won ? "level_win" : "level_lose"));
        SetText("Panel/Stars", LevelSelectView.Stars(m_stars));
        SetText("Panel/Coins", Texts.Format("level_reward", m_doubled ? m_coins * 2 : m_coins));
        SetText("Panel/Double/Text", Texts.Get("ad_double_coins"));
        SetText("Panel/Next/Text", Texts.Get("ui_next"));
        SetText("Panel/Retry/Text", Texts.Get("ui_retry"));
        SetText("Panel/Menu/Text", Texts.Get("ui_menu"));
        SetText("Panel/" + RANK, m_won && Leaderboard.RankLine is { } r && r.Level == m_level.Id ? r.Line : "");
    }
}
