using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>The settings window, above the title on the middle layer, with a close button.</summary>
public sealed class SettingsView : ModuleView
{
    public const string TEMPLATE = "SettingsWindow";

    public SettingsView(SceneObject go) : base(go) { }

    public static SettingsView? Open() => WindowManager.Show(TEMPLATE, UILayer.MidLayer, go => new SettingsView(go));

    public override void BindUI()
    {
        SetText("Panel/Heading", "Settings");
        BindButton("Panel/Close", () => WindowManager.Close(this));
    }

    public override void StartView() => vb?.RunDefaultAni();
}
