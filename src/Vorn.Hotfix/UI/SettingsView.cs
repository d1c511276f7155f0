using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>The settings: sound, vibration and "reduce motion" switches and the language, kept in the save.</summary>
public sealed class SettingsView : ModuleView
{
    public const string TEMPLATE = "SettingsWindow";

    public SettingsView(SceneObject go) : base(go) { }

    public static SettingsView? Open() => WindowManager.Show(TEMPLATE, UILayer.MidLayer, go => new SettingsView(go));

    public override void BindUI()
    {
        BindButton("Panel/Sound", () => Change(s => s.Sound = !s.Sound));
        BindButton("Panel/Vibration", () => Change(s => s.Vibration = !s.Vibration));
        BindButton("Panel/Motion", () => Change(s => GameFlow.SetReduceMotion(!s.ReduceMotion)));
        BindButton("Panel/Language", NextLanguage);
        BindButton("Panel/Close", () => WindowManager.Close(this));
        Refresh();
    }

    public override void StartView() => vb?.RunDefaultAni();

    public override void Refresh()
    {
        var save = GameFlow.Save;
        SetText("Panel/Heading", Texts.Get("ui_settings"));
        SetText("Panel/Sound/Text", Texts.Format("ui_sound", OnOff(save.Sound)));
        SetText("Panel/Vibration/Text", Texts.Format("ui_vibration", OnOff(save.Vibration)));
        SetText("Panel/Motion/Text", Texts.Format("ui_motion", OnOff(save.ReduceMotion)));
        SetText("Panel/Language/Text", Texts.Format("ui_language", Texts.LanguageName(Texts.Language)));
        SetText("Panel/Close/Text", Texts.Get("ui_close"));
    }

    public static string OnOff(bool on) => Texts.Get(on ? "ui_on" : "ui_off");

    private void Change(Action<PlayerSave> change)
    {
        change(GameFlow.Save);
        GameFlow.Save.Save();
        GameFlow.ApplySettings();
        Refresh();
    }

    private void NextLanguage()
    {
        var langs = Texts.LANGUAGES;
        int i = Array.FindIndex(langs, l => l.Column == Texts.Language);
        string next = langs[(i + 1) % langs.Length].Column;
        GameFlow.Save.Language = next;
        GameFlow.Save.Save();
        Texts.SetLanguage(next);
        // every open window writes its texts again
        foreach (var view in WindowManager.Open)
            view.Refresh();
    }
}
