/*
 * Ties the setting buttons to the shared GameFlow.Save and redraws their labels from it, so the
 * view holds no copy of a setting. Sound, vibration and motion go through Change, which edits,
 * saves, applies and refreshes in that order. The language has its own path, because the other
 * open windows must be rewritten too.
 */
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The settings in three tabs: general (sound, vibration), controls ("reduce motion" and how to
/// steer) and language; kept in the save.
/// </summary>
public sealed class SettingsView : ModuleView
{
    public const string TEMPLATE = "SettingsWindow";

    public SettingsView(SceneObject go) : base(go) { }

    public static SettingsView? Open() => WindowManager.Show(TEMPLATE, UILayer.MidLayer, go => new SettingsView(go));

    public override void BindUI()
    {
        BindButton(SOUND, () => Change(s => s.Sound = !s.Sound));
        BindButton(VIBRATION, () => Change(s => s.Vibration = !s.Vibration));
        // Goes through GameFlow.SetReduceMotion, as the pause window's motion button does; Change
        // then saves and applies.
        BindButton(MOTION, () => Change(s => GameFlow.SetReduceMotion(!s.ReduceMotion)));
        BindButton(LANGUAGE, NextLanguage);
        BindButton("Panel/Close", () => WindowManager.Close(this));
        Refresh();
    }

    public const string SOUND = "Panel/General/Sound";
    public const string VIBRATION = "Panel/General/Vibration";
    public const string MOTION = "Panel/Controls/Motion";
    public const string LANGUAGE = "Panel/Languages/Language";

    public override void StartView() => vb?.RunDefaultAni();

    public override void Refresh()
    {
        var save = GameFlow.Save;
        SetText("Panel/Heading", Texts.Get("ui_settings"));
        SetText("Panel/Tabs/General/Text", Texts.Get("ui_tab_general"));
        SetText("Panel/Tabs/Controls/Text", Texts.Get("ui_tab_controls"));
        SetText("Panel/Tabs/Languages/Text", Texts.Get("ui_tab_language"));
        SetText(SOUND + "/Text", Texts.Format("ui_sound", OnOff(save.Sound)));
        SetText(VIBRATION + "/Text", Texts.Format("ui_vibration", OnOff(save.Vibration)));
        SetText(MOTION + "/Text", Texts.Format("ui_motion", OnOff(save.ReduceMotion)));
        SetText("Panel/Controls/Note", Texts.Get("ui_controls_note"));
        SetText(LANGUAGE + "/Text", Texts.Format("ui_language", Texts.LanguageName(Texts.Language)));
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
        // FindIndex gives -1 for a language that is not in the list, and the next step then picks
        // entry 0. With three languages, index 2 gives (2 + 1) % 3 = 0, so the last wraps to the
        // first.
        int i = Array.FindIndex(langs, l => l.Column == Texts.Language);
        string next = langs[(i + 1) % langs.Length].Column;
        GameFlow.Save.Language = next;
        GameFlow.Save.Save();
        // The language must switch before the loop below, or the windows would fetch the old texts
        // again. No Refresh may open or close a window, as changing the list during the loop
        // throws.
        Texts.SetLanguage(next);
        // every open window writes its texts again
        foreach (var view in WindowManager.Open)
            view.Refresh();
    }
}
