using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>A message over everything with an OK button (a save that had to be set aside, say).</summary>
public sealed class NoticeView : ModuleView
{
    public const string TEMPLATE = "NoticeWindow";

    private readonly string m_message;

    public NoticeView(SceneObject go, string message) : base(go) => m_message = message;

    public static NoticeView? Open(string message) => WindowManager.Show(TEMPLATE, UILayer.HighLayer, go => new NoticeView(go, message));

    public override void BindUI()
    {
        BindButton("Panel/Ok", () => WindowManager.Close(this));
        Refresh();
    }

    public override void Refresh()
    {
        SetText("Panel/Message", m_message);
        SetText("Panel/Ok/Text", Texts.Get("ui_ok"));
    }
}
