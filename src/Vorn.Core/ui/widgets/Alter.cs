/*
 * CreateStep finds the template's parts and hooks both buttons, and Bind then fills in texts and
 * actions, so Bind needs CreateStep to have run: it skips parts not yet found. A click goes
 * through OnSure or OnCancel to Act, which runs the stored action and then Close. DestroyStep
 * unhooks the buttons and drops the actions.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The two-button confirmation dialog. Its template provides "goBg/horizontal/btnSure" (label
/// "sureText"), "goBg/horizontal/btnCancel" (label "cancelText"), "goBg/txtTitle" and
/// "goBg/txtContent"; a missing one is logged by its path. Each button acts once: its action runs,
/// then the dialog closes, and clicks after that (a double click) do nothing.
/// </summary>
public class Alter : Component
{
    public const string SURE = "goBg/horizontal/btnSure";
    public const string SURE_TEXT = "goBg/horizontal/btnSure/sureText";
    public const string CANCEL = "goBg/horizontal/btnCancel";
    public const string CANCEL_TEXT = "goBg/horizontal/btnCancel/cancelText";
    public const string TITLE = "goBg/txtTitle";
    public const string CONTENT = "goBg/txtContent";

    protected Action? m_actionSure;
    protected Action? m_actionCancel;
    protected Label? m_txtSure;
    protected Label? m_txtCancel;
    protected Button? m_btnSure;
    protected Button? m_btnCancel;
    protected Node? m_trans;
    protected Label? m_txtTitle;
    protected Label? m_txtCtx;

    /// <summary>
    /// Goes from false to true once and is not reset, so one instance takes one answer.
    /// </summary>
    private bool m_closed;

    public bool IsClosed => m_closed;

    protected override void CreateStep()
    {
        m_trans = Node;
        m_btnSure = Part<Button>(SURE);
        m_txtSure = Part<Label>(SURE_TEXT);
        m_btnCancel = Part<Button>(CANCEL);
        m_txtCancel = Part<Label>(CANCEL_TEXT);
        m_txtTitle = Part<Label>(TITLE);
        m_txtCtx = Part<Label>(CONTENT);
        m_btnSure?.OnClick.AddListener(OnSure);
        m_btnCancel?.OnClick.AddListener(OnCancel);
    }

    private T? Part<T>(string path) where T : Component
    {
        // A missing node and a node without the component both end as null here; callers must
        // therefore null-check every part.
        var found = Node.Find(path)?.SceneObject.GetComponent<T>();
        if (found == null)
            Log.Error($"Alter {SceneObject.Name}: the dialog has no {typeof(T).Name} at \"{path}\"");
        return found;
    }

    public virtual void Bind(string title, string ctx, Action? sure, Action? cancel, string txtSure, string txtCancel)
    {
        if (m_txtTitle != null)
            m_txtTitle.Text = title ?? "";
        if (m_txtCtx != null)
            m_txtCtx.Text = ctx ?? "";
        m_actionSure = sure;
        m_actionCancel = cancel;
        // A null action hides its button: with sure given and cancel null, only the sure button
        // shows.
        Arrange(m_btnSure, m_txtSure, sure != null, txtSure);
        Arrange(m_btnCancel, m_txtCancel, cancel != null, txtCancel);
    }

    private static void Arrange(Button? button, Label? label, bool shown, string text)
    {
        if (button == null)
            return;
        button.SceneObject.SetActive(shown);
        if (shown && label != null)
            label.Text = text ?? "";
    }

    private void OnSure() => Act(m_actionSure);

    private void OnCancel() => Act(m_actionCancel);

    private void Act(Action? action)
    {
        if (m_closed)
            return;
        // Set before the action runs, so a click raised during the action already stops at the
        // check above.
        m_closed = true;
        try
        {
            action?.Invoke();
        }
        finally
        {
            // Runs even when the action throws, so the dialog still closes; the exception then
            // carries on to the caller.
            Close();
        }
    }

    public virtual void Close()
    {
        // Covers a Close called without a click: a later click then runs neither action.
        m_closed = true;
        SceneObject.Destroy(SceneObject);
    }

    protected override void DestroyStep()
    {
        m_btnSure?.OnClick.RemoveListener(OnSure);
        m_btnCancel?.OnClick.RemoveListener(OnCancel);
        m_actionSure = m_actionCancel = null;
    }
}
