using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>The title screen: the game's name, the content version, Play (big, in the thumb's reach), Settings, the news and Quit.</summary>
public sealed class TitleView : ModuleView
{
    public const string TEMPLATE = "TitleWindow";
    public const string GAME_TITLE = "Vorn";

    public TitleView(SceneObject go) : base(go) { }

    public static TitleView? Open() => WindowManager.Show(TEMPLATE, UILayer.LowLayer, go => new TitleView(go));

    public override void BindUI()
    {
        SetText("Title", GAME_TITLE);
        // one click opens the map (or the first level); a double click goes straight back into the last level played
        if (FindUI<ZuDoubleClick>(sceneObject!.Node, "Play") is { } play)
        {
            play.onClick = OnPlay;
            play.onDoubleClick = () => GameFlow.PlayLevel(GameFlow.LastPlayed);
            AtUnbind(() => play.onClick = play.onDoubleClick = null);
        }
        else
            BindButton("Play", OnPlay);
        BindButton("Settings", OnSettings);
        BindButton("Quit", () => GameEngine.Current?.Quit());
        BindButton("News", () => NoticeView.OpenNews());
        Refresh();
    }

    public override void Refresh()
    {
        SetText("Play/Text", Texts.Get("ui_play"));
        SetText("Settings/Text", Texts.Get("ui_settings"));
        SetText("Quit/Text", Texts.Get("ui_quit"));
        SetText("News/Text", Texts.Get("ui_news"));
        SetText("Version", Texts.Format("ui_version", ContentVersion()));
    }

    public override void StartView() => vb?.RunDefaultAni();

    // the first run goes straight into the first level; the map waits until it has something to show
    private void OnPlay()
    {
        if (GameFlow.IsFirstRun)
            GameFlow.PlayLevel(1);
        else
            GameFlow.ShowLevelSelect();
    }

    private void OnSettings()
    {
        // The lookup keeps a second click from stacking another settings window on the open one.
        if (WindowManager.Find<SettingsView>() == null)
            SettingsView.Open();
    }

    /// <summary>The version of the live content, as text; "?" when it cannot be read.</summary>
    public static string ContentVersion() => ResManifest.LiveVersion()?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?";
}
