using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A view of a window written in the script module: it binds the window's UI elements and starts
/// the window's behaviour. Script classes derive from it and override <see cref="BindUI"/>,
/// <see cref="BindSingleUI"/> and <see cref="StartView"/>, which do nothing here.
/// </summary>
public class GameView
{
    /// <summary>Free for the script module.</summary>
    public object? data;
    public ViewBinder? vb;
    public SceneObject? sceneObject;

    public GameView() { }

    /// <summary>Takes the object's <see cref="ViewBinder"/>, adding one when missing; <see cref="sceneObject"/> is left to the caller.</summary>
    public GameView(SceneObject go) => vb = go.GetComponent<ViewBinder>() ?? go.AddComponent<ViewBinder>();

    public virtual void BindUI() { }

    public virtual void BindSingleUI(SceneObject obj) { }

    public virtual void StartView() { }

    /// <summary>The component T of the node at <paramref name="path"/> under <paramref name="root"/>, or null (logged).</summary>
    public T? FindUI<T>(Node root, string path) where T : class
    {
        var node = root.Find(path);
        if (node == null)
        {
            Log.Info("can't not find " + path);
            return null;
        }
        return node.SceneObject.GetComponent<T>();
    }
}
