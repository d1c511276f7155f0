using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The level select: a button per level with its number and stars; a level stays locked until the
/// one before it is won, and shows grey. A long press on a card shows its details; the stars won
/// fill a bar with milestones; a boost dragged into its slot gives the next level big flames.
/// Shows the wallet; Back returns to the title.
/// </summary>
public sealed class LevelSelectView : ModuleView
{
    public const string TEMPLATE = "LevelSelectWindow";
    public const int SLOTS = 12;

    private static readonly Color OPEN = Color.FromBytes(0x3B, 0x2C, 0x57);
    private static readonly Color WON = Color.FromBytes(0x5B, 0x4A, 0x86);
    private static readonly Color LOCKED = Color.FromBytes(0x2A, 0x27, 0x33);

    public LevelSelectView(SceneObject go) : base(go) { }

    public static LevelSelectView? Open() => WindowManager.Show(TEMPLATE, UILayer.LowLayer, go => new LevelSelectView(go));

    public static string Slot(int id) => $"Levels/Level{id:00}";

    public override void BindUI()
    {
        for (int id = 1; id <= SLOTS; id++)
        {
            int level = id;
            BindButton(Slot(id), () => OnLevel(level));
            BindLongPress(level);
        }
        BindButton("Back", GameFlow.ShowTitle);
        BindBoost();
        // the leaderboard's top five of the newest open level, between the levels and Back
        LeaderboardLine.Add(sceneObject!.Node, FindUI<Label>(sceneObject.Node, "Coins"), TOP, new(0, -485), new(720, 80), 22);
        Leaderboard.Changed += Refresh;
        Leaderboard.RequestTop(TopLevel());
        Refresh();
    }

    public const string TOP = "Top";
    public const string DETAILS = "Details";
    public const string BOOST = "Boost";
    public const string BOOST_SLOT = "BoostSlot";
    public const string PROGRESS = "Progress";
    // milestones of the stars won: a third, two thirds and all of them
    private static readonly float[] s_milestones = [1f / 3, 2f / 3, 1f];

    private int m_longPressed;

    private void BindLongPress(int level)
    {
        var card = sceneObject!.Node.Find(Slot(level))?.SceneObject;
        if (card == null)
            return;
        var press = card.GetComponent<ZuLongTouchButton>() ?? card.AddComponent<ZuLongTouchButton>();
        press.onLongClickEnterHandler = _ =>
        {
            // the release after a long press is not also a click on the level
            m_longPressed = level;
            ShowDetails(level);
        };
        press.onLongClickExitHandler = (_, _) => HideDetails();
        var listener = EventListener.Get(card);
        listener.onUp = (_, _) => HideDetails();
        AtUnbind(() =>
        {
            press.onLongClickEnterHandler = null;
            press.onLongClickExitHandler = null;
            listener.onUp = null;
        });
    }

    private void ShowDetails(int level)
    {
        var info = LevelCatalog.Get(level);
        if (info == null)
            return;
        var record = GameFlow.Save.Record(level);
        SetText(DETAILS + "/Title", $"{level}. {Texts.Get(info.Name)}");
        // the figures in colour: colour codes, turned into the rich-text label's colour tags
        string best = "#Y" + record.BestSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "#W";
        string text = !GameFlow.Save.IsUnlocked(level) ? Texts.Format("ui_level_locked_details", "#R" + (level - 1) + "#W")
            : record.Won ? Texts.Format("ui_level_details", best, "#Y" + Stars(record.Stars) + "#W")
            : Texts.Get("ui_level_unplayed");
        SetRichText(DETAILS + "/Text", TextExtention.Fix(null, text));
        SetActive(DETAILS, true);
    }

    private void HideDetails() => SetActive(DETAILS, false);

    /// <summary>Whether the details of a long-pressed card are showing.</summary>
    public bool DetailsShown => sceneObject!.Node.Find(DETAILS)?.SceneObject.ActiveSelf == true;

    private void BindBoost()
    {
        var drag = FindUI<ZuDragable>(sceneObject!.Node, BOOST);
        var slot = FindUI<ZuDropable>(sceneObject.Node, BOOST_SLOT);
        if (drag == null || slot == null)
            return;
        drag.container = sceneObject.Node;
        AtUnbind(() => slot.dropHandler = null);
        slot.dropHandler = dragged =>
        {
            if (dragged == drag.SceneObject)
            {
                LevelBoost.Arm();
                Refresh();
            }
        };
    }

    // the newest level the player may play: the one whose best times are worth beating now
    private static int TopLevel()
    {
        int level = 1;
        while (level < LevelCatalog.Levels.Count && GameFlow.Save.IsUnlocked(level + 1))
            level++;
        return level;
    }

    public override void Unbind()
    {
        Leaderboard.Changed -= Refresh;
        base.Unbind();
    }

    public override void Refresh()
    {
        var save = GameFlow.Save;
        SetText("Heading", Texts.Get("ui_levels"));
        SetText("Coins", Texts.Format("ui_coins", save.Coins));
        SetText("Back/Text", Texts.Get("ui_back"));
        SetText(BOOST + "/Text", Texts.Get("ui_boost"));
        SetText(BOOST_SLOT + "/Text", Texts.Get(LevelBoost.Armed ? "ui_boost_armed" : "ui_boost_slot"));
        SetActive(BOOST, !LevelBoost.Armed);
        SetText(TOP, Leaderboard.TopLine is { } top && top.Level == TopLevel() ? top.Line : "");
        for (int id = 1; id <= SLOTS; id++)
        {
            var info = LevelCatalog.Get(id);
            SetActive(Slot(id), info != null);
            if (info == null)
                continue;
            bool open = save.IsUnlocked(id);
            var record = save.Record(id);
            var button = FindUI<Button>(sceneObject!.Node, Slot(id));
            if (button != null)
            {
                button.Interactable = open;
                // the grey says locked: no see-through disabled tint on top of it
                button.Colors = button.Colors with { Disabled = Color.White };
            }
            var image = FindUI<Image>(sceneObject.Node, Slot(id));
            if (image != null)
            {
                image.Color = open ? (record.Won ? WON : OPEN) : LOCKED;
                var grey = image.GetComponent<ZuGrey>() ?? image.SceneObject.AddComponent<ZuGrey>();
                grey.SetGrey(!open);
            }
            SetActive(Slot(id) + "/Stars", open);
            SetActive(Slot(id) + "/Lock", !open);
            SetText(Slot(id) + "/Stars", Stars(record.Stars));
            SetText(Slot(id) + "/Lock", Texts.Get("ui_locked"));
        }
    }

    private int m_shownStars = -1;

    /// <summary>The stars won of all there are, on the bar with a milestone at each third.</summary>
    private void ShowProgress()
    {
        var prog = FindUI<ZuDynamicNodeProg>(sceneObject!.Node, PROGRESS);
        if (prog == null)
            return;
        int stars = 0;
        for (int id = 1; id <= LevelCatalog.Levels.Count; id++)
            stars += Math.Clamp(GameFlow.Save.Record(id).Stars, 0, 3);
        float share = LevelCatalog.Levels.Count > 0 ? stars / (3f * LevelCatalog.Levels.Count) : 0f;
        prog.SetValue(share);
        if (prog.handle != null)
            prog.handle.Node.LocalPosition = prog.GetNodeOffset(share);
        if (m_shownStars < 0)
            prog.Init([.. s_milestones], immediately: true, null);
        m_shownStars = stars;
    }

    /// <summary>
    /// Clamping keeps both repeat counts from going negative and the text at three characters: 2
    /// gives ★★☆, 5 gives ★★★.
    /// </summary>
    public static string Stars(int n) => new string('★', Math.Clamp(n, 0, 3)) + new string('☆', 3 - Math.Clamp(n, 0, 3));

    public override void StartView() => ShowProgress();

    private void OnLevel(int id)
    {
        if (m_longPressed == id)
        {
            m_longPressed = 0;
            return;
        }
        m_longPressed = 0;
        if (!GameFlow.Save.IsUnlocked(id))
            return;
        LevelBoost.ApplyToNextLevel();
        GameFlow.PlayLevel(id);
    }
}
