using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// A window view of this module: remembers the button listeners it adds, so closing removes them,
/// and writes its texts in <see cref="Refresh"/>, which runs again when the language changes.
/// </summary>
public abstract class ModuleView : GameView
{
    private readonly List<(Button Button, Action Listener)> m_listeners = new();

    protected ModuleView(SceneObject go) : base(go) { }

    /// <summary>Writes the window's texts (and whatever else shows the save's state).</summary>
    public virtual void Refresh() { }

    /// <summary>The button at <paramref name="path"/> under the window, clicking <paramref name="onClick"/>; null (logged) when missing.</summary>
    protected Button? BindButton(string path, Action onClick)
    {
        var button = FindUI<Button>(sceneObject!.Node, path);
        if (button == null)
            return null;
        button.OnClick.AddListener(onClick);
        m_listeners.Add((button, onClick));
        return button;
    }

    protected void SetText(string path, string text)
    {
        var label = FindUI<Label>(sceneObject!.Node, path);
        if (label != null)
            label.Text = text;
    }

    /// <summary>Marked-up text into the rich-text label at <paramref name="path"/> (a plain label shows it as it is).</summary>
    protected void SetRichText(string path, string markup)
    {
        var rich = FindUI<Runa.RichText>(sceneObject!.Node, path);
        if (rich != null)
            rich.text = markup;
        else
            SetText(path, markup);
    }

    protected void SetActive(string path, bool active)
    {
        var node = sceneObject!.Node.Find(path);
        if (node == null)
            Log.Info("can't not find " + path);
        else if (node.SceneObject.ActiveSelf != active)
            node.SceneObject.SetActive(active);
    }

    private readonly List<Action> m_atUnbind = new();

    /// <summary>Runs <paramref name="undo"/> when the view is unbound: it takes back a callback the view set on a component.</summary>
    protected void AtUnbind(Action undo) => m_atUnbind.Add(undo);

    /// <summary>Removes every listener the view added.</summary>
    public virtual void Unbind()
    {
        foreach (var (button, listener) in m_listeners)
            button.OnClick.RemoveListener(listener);
        m_listeners.Clear();
        foreach (var undo in m_atUnbind)
            undo();
        m_atUnbind.Clear();
    }
}
