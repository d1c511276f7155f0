using System.Text.Json;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>The title screen: the game's name, the content version, Play, Settings and the news.</summary>
public sealed class TitleView : ModuleView
{
    public const string TEMPLATE = "TitleWindow";
    public const string GAME_TITLE = "Vorn";

    public TitleView(SceneObject go) : base(go) { }

    public static TitleView? Open() => WindowManager.Show(TEMPLATE, UILayer.LowLayer, go => new TitleView(go));

    public override void BindUI()
    {
        SetText("Title", GAME_TITLE);
        SetText("Version", "content " + ContentVersion());
        BindButton("Play", OnPlay);
        BindButton("Settings", OnSettings);
        BindButton("News", () => NoticeView.OpenNews());
        Refresh();
    }

    public override void Refresh()
    {
        SetText("Play/Text", Texts.Get("ui_play"));
        SetText("Settings/Text", Texts.Get("ui_settings"));
        SetText("News/Text", Texts.Get("ui_news"));
    }

    public override void StartView() => vb?.RunDefaultAni();

    private void OnPlay() => GameFlow.ShowLevelSelect();

    private void OnSettings()
    {
        if (WindowManager.Find<SettingsView>() == null)
            SettingsView.Open();
    }

    /// <summary>The "version" of the live "meta.json", as text; "?" when it cannot be read.</summary>
    public static string ContentVersion()
    {
        var file = PathHelper.FullPathForFileName("meta.json");
        var bytes = FileHelper.ReadFile(file.FullPath);
        if (bytes.Length == 0)
            return "?";
        try
        {
            using var doc = JsonText.Parse(bytes);
            return doc.RootElement.TryGetProperty("version", out var v) ? v.ToString() : "?";
        }
        catch (JsonException e)
        {
            Log.Warn("meta.json could not be read: " + e.Message);
            return "?";
        }
    }
}
