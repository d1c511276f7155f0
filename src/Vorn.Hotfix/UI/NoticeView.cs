using Runa;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// A message over everything with an OK button (a save that had to be set aside, the news). The
/// message is rich text: a plain one is shown as it is, a marked-up one (from the localisation
/// table) with its colours, pictures and faces, and its link "settings" opens the settings.
/// </summary>
public sealed class NoticeView : ModuleView
{
    public const string TEMPLATE = "NoticeWindow";
    public const string LINK_SETTINGS = "settings";
    private const string MESSAGE = "Panel/Message";

    private readonly string m_markup;
    private RichTextEvent? m_events;
    private readonly Action<NodeBase> m_onClick;

    private NoticeView(SceneObject go, string markup) : base(go)
    {
        m_markup = markup;
        m_onClick = OnLink;
    }

    /// <summary>A plain message: nothing in it is read as markup.</summary>
    public static NoticeView? Open(string message) => OpenRich(TextParser.Escape(message));

    /// <summary>A marked-up message.</summary>
    public static NoticeView? OpenRich(string markup) => WindowManager.Show(TEMPLATE, UILayer.HighLayer, go => new NoticeView(go, markup));

    /// <summary>The news of the title screen, in the player's language.</summary>
    public static NoticeView? OpenNews() => OpenRich(Texts.Get("notice_news"));

    public override void BindUI()
    {
        BindButton("Panel/Ok", () => WindowManager.Close(this));
        m_events = FindUI<RichTextEvent>(sceneObject!.Node, MESSAGE);
        if (m_events != null)
            m_events.OnClick += m_onClick;
        Refresh();
    }

    public override void Unbind()
    {
        base.Unbind();
        if (m_events != null)
            m_events.OnClick -= m_onClick;
        m_events = null;
    }

    public override void Refresh()
    {
        SetRichText(MESSAGE, m_markup);
        SetText("Panel/Ok/Text", Texts.Get("ui_ok"));
    }

    private void OnLink(NodeBase node)
    {
        if (node is not HyperlinkNode { link: LINK_SETTINGS })
            return;
        WindowManager.Close(this);
        if (WindowManager.Find<SettingsView>() == null)
            SettingsView.Open();
    }
}
