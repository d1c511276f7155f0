using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The level select: a button per level with its number and stars; a level stays locked until the
/// one before it is won. Shows the wallet; Back returns to the title.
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
        }
        BindButton("Back", GameFlow.ShowTitle);
        // the leaderboard's top five of the newest open level, between the levels and Back
        LeaderboardLine.Add(sceneObject!.Node, FindUI<Label>(sceneObject.Node, "Coins"), TOP, new(0, -485), new(720, 80), 22);
        Leaderboard.Changed += Refresh;
        Leaderboard.RequestTop(TopLevel());
        Refresh();
    }

    public const string TOP = "Top";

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
                button.Interactable = open;
            var image = FindUI<Image>(sceneObject.Node, Slot(id));
            if (image != null)
                image.Color = open ? (record.Won ? WON : OPEN) : LOCKED;
            SetActive(Slot(id) + "/Stars", open);
            SetActive(Slot(id) + "/Lock", !open);
            SetText(Slot(id) + "/Stars", Stars(record.Stars));
            SetText(Slot(id) + "/Lock", Texts.Get("ui_locked"));
        }
    }

    public static string Stars(int n) => new string('★', Math.Clamp(n, 0, 3)) + new string('☆', 3 - Math.Clamp(n, 0, 3));

    public override void StartView() { }

    private static void OnLevel(int id)
    {
        if (GameFlow.Save.IsUnlocked(id))
            GameFlow.PlayLevel(id);
    }
}
