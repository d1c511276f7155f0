using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The screen while a level loads: the level's title and a progress bar with the percentage. The
/// bar never moves back: the loader's percentages restart from 0 after the bundle phase, and a
/// player reads a shrinking bar as a fault.
/// </summary>
public sealed class LoadingView : ModuleView
{
    public const string TEMPLATE = "LoadingWindow";

    private readonly LevelInfo m_level;
    private int m_shown;

    public LoadingView(SceneObject go, LevelInfo level) : base(go) => m_level = level;

    public static LoadingView? Open(LevelInfo level) => WindowManager.Show(TEMPLATE, UILayer.HighLayer, go => new LoadingView(go, level));

    public static void CloseOpen()
    {
        if (WindowManager.Find<LoadingView>() is { } view)
            WindowManager.Close(view);
    }

    public int Shown => m_shown;

    public override void BindUI() => Refresh();

    public override void Refresh()
    {
        SetText("Heading", Texts.Get("ui_loading"));
        SetText("Level", Texts.Get(m_level.Name));
        Show(m_shown);
    }

    public void SetProgress(float percent)
    {
        int p = Math.Clamp((int)percent, 0, 100);
        if (p > m_shown)
            Show(p);
    }

    private void Show(int percent)
    {
        m_shown = percent;
        SetText("Percent", percent + " %");
        FindUI<ZuProgressBar>(sceneObject!.Node, "Bar")?.SetValue(percent, 100);
    }
}
