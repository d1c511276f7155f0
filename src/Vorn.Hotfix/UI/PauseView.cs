using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>The pause over a level (the pause button, Escape, or the window losing focus): resume, restart, or back to the menu.</summary>
public sealed class PauseView : ModuleView
{
    public const string TEMPLATE = "PauseWindow";

    public PauseView(SceneObject go) : base(go) { }

    public static bool IsOpen => WindowManager.Find<PauseView>() != null;

    public static PauseView? Open() => WindowManager.Show(TEMPLATE, UILayer.MidLayer, go => new PauseView(go));

    /// <summary>
    /// Does nothing when no pause window is open, so a caller need not test IsOpen first.
    /// </summary>
    public static void CloseOpen()
    {
        if (WindowManager.Find<PauseView>() is { } view)
            WindowManager.Close(view);
    }

    public override void BindUI()
    {
        BindButton("Panel/Resume", () => GameFlow.SetPaused(false));
        BindButton("Panel/Restart", GameFlow.Restart);
        BindButton("Panel/Quit", AskQuit);
        BindButton("Panel/Motion", () =>
        {
            GameFlow.SetReduceMotion(!GameFlow.Save.ReduceMotion);
            GameFlow.Save.Save();
            Refresh();
        });
        Refresh();
    }

    // leaving throws the level's progress away: asked first (the dialog's buttons act once)
    private static void AskQuit()
    {
        if (ConfirmView.IsOpen)
            return;
        ConfirmView.Ask(Texts.Get("ui_quit_level"), Texts.Get("ui_quit_level_text"), GameFlow.QuitToMenu, () => { },
            Texts.Get("ui_quit_yes"), Texts.Get("ui_stay"));
    }

    public override void Refresh()
    {
        SetText("Panel/Heading", Texts.Get("ui_paused"));
        SetText("Panel/Resume/Text", Texts.Get("ui_resume"));
        SetText("Panel/Restart/Text", Texts.Get("ui_restart"));
        SetText("Panel/Quit/Text", Texts.Get("ui_menu"));
        SetText("Panel/Motion/Text", Texts.Format("ui_motion", SettingsView.OnOff(GameFlow.Save.ReduceMotion)));
    }
}
