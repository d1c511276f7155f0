using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// A question with two answers over everything else (the dialog of the UI kit): each answer acts
/// once and closes it; without a cancel action only the confirm button shows.
/// </summary>
public sealed class ConfirmView : ModuleView
{
    public const string TEMPLATE = "AlterWindow";

    public ConfirmView(SceneObject go) : base(go) { }

    public static bool IsOpen => WindowManager.Find<ConfirmView>() != null;

    /// <summary>Opens the dialog; null (logged) when its template is missing.</summary>
    public static ConfirmView? Ask(string title, string text, Action sure, Action? cancel, string sureText, string cancelText)
    {
        var view = WindowManager.Show(TEMPLATE, UILayer.HighLayer, go => new ConfirmView(go));
        var alter = view?.sceneObject?.GetComponent<Alter>();
        if (view == null || alter == null)
            return null;
        // the window goes from the open list first; the dialog then destroys its own object
        alter.Bind(title, text, () =>
        {
            WindowManager.Close(view);
            sure();
        }, cancel == null ? null : () =>
        {
            WindowManager.Close(view);
            cancel();
        }, sureText, cancelText);
        return view;
    }
}
