using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// Opens the module's windows from the UI templates of the bundle folder "ui": each window goes
/// under its layer's node, takes a sorting order from the UI root, gets its view bound and
/// started. The module's open windows are tracked, so release can close all of them.
/// </summary>
public static class WindowManager
{
    public const string UI_FOLDER = "ui";

    private static readonly List<ModuleView> s_open = new();

    public static IReadOnlyList<ModuleView> Open => s_open;

    /// <summary>The open window of that view type, or null.</summary>
    public static T? Find<T>() where T : ModuleView => s_open.OfType<T>().FirstOrDefault();

    /// <summary>Opens a window from its template; null (logged) when the template or the UI root is missing.</summary>
    public static T? Show<T>(string template, UILayer layer, Func<SceneObject, T> makeView) where T : ModuleView
    {
        var root = UIRoot2d.Instance;
        var vb = root == null ? null : ViewBinder.Create(UI_FOLDER, template);
        if (root == null || vb == null)
        {
            Log.Error($"window {template} could not be opened");
            return null;
        }
        var go = vb.SceneObject;
        go.Node.CustomSetParent(root.GetLayerByIndex((int)layer));
        int order = root.SetOrder(layer, go);
        vb.SetSortingArg(layer, true, order);
        var view = makeView(go);
        view.sceneObject = go;
        go.AddHotFixViewComponent(view);
        s_open.Add(view);
        view.BindUI();
        view.StartView();
        return view;
    }

    /// <summary>Closes one window: its listeners go, its close callback runs, its object is destroyed.</summary>
    public static void Close(ModuleView view)
    {
        if (!s_open.Remove(view))
            return;
        view.Unbind();
        view.vb?.OnWinClose();
        // the object goes at the end of the frame; its sorting order goes back now, so a window
        // opened in the same frame (the next module's, after a reload) takes the same order
        if (view.vb is { HasSortingOrder: true } vb && UIRoot2d.Instance is { } root)
        {
            root.RemoveSortingOrder(vb.Layer, vb.SortingOrder);
            vb.SetSortingArg(vb.Layer, false, 0);
        }
        SceneObject.Destroy(view.sceneObject);
    }

    public static void CloseAll()
    {
        for (int i = s_open.Count - 1; i >= 0; i--)
            Close(s_open[i]);
    }
}
