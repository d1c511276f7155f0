using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The binder of a window: besides the binder steps it carries the window's sorting arguments,
/// its window callbacks and the <see cref="GameView"/> objects attached to it. On destruction it
/// gives its sorting orders back to the UI root and cuts its views off the scene object. A script
/// class deriving from it replaces only the destruction step (<see cref="ViewBinderAdaptor"/>).
/// </summary>
public class ViewBinder : BehaviourBinder
{
    public const float ANI_GROW_TIME = 0.3f;
    public const float ANI_SHRINK_TIME = 0.07f;
    public const float ANI_SETTLE_TIME = 0.03f;

    public Action? openAniEndCallback;
    public Action? onWinCloseCallback;
    public Action? onWinFocusCallback;
    public Action? onPrewarmCallback;

    protected bool m_hasSortingOrder;
    protected int m_sortingOrder;
    protected UILayer m_layer;
    /// <summary>The attached views in attach order.</summary>
    public List<GameView> m_hotfixViewComps = new();

    public bool HasSortingOrder => m_hasSortingOrder;
    public int SortingOrder => m_sortingOrder;
    public UILayer Layer => m_layer;

    public void SetSortingArg(UILayer layer, bool hasSortingOrder, int sortingOrder)
    {
        m_layer = layer;
        m_hasSortingOrder = hasSortingOrder;
        m_sortingOrder = sortingOrder;
    }

    public virtual void OnWinClose() => onWinCloseCallback?.Invoke();

    public virtual void OnWinFocus() => onWinFocusCallback?.Invoke();

    public virtual void OnWinPrewarm() => onPrewarmCallback?.Invoke();

    /// <summary>The opening animation: from nothing to a slight overshoot, back under, then 1; the end callback last.</summary>
    public virtual void RunDefaultAni()
    {
        var node = Node;
        node.LocalScale = System.Numerics.Vector3.Zero;
        Tweening.Sequence()
            .Append(node.TweenScale(1.01f, ANI_GROW_TIME))
            .Append(node.TweenScale(0.995f, ANI_SHRINK_TIME))
            .Append(node.TweenScale(1f, ANI_SETTLE_TIME))
            .AppendCallback(() => openAniEndCallback?.Invoke())
            .SetTarget(node);
    }

    public GameView AddHotFixViewComponent(GameView view)
    {
        m_hotfixViewComps.Add(view);
        return view;
    }

    public void RemoveHotFixViewComponent(GameView view) => m_hotfixViewComps.Remove(view);

    /// <summary>The first attached view whose description names the type (by short name), or null.</summary>
    public GameView? GetHotFixViewComponent(Type type)
    {
        foreach (var v in m_hotfixViewComps)
            if (ScriptBridge.MatchesShortName(v, type))
                return v;
        return null;
    }

    /// <summary>
    /// Makes a window from the template <paramref name="realName"/> of the bundle folder
    /// <paramref name="abName"/>; the template's handle is released once the window is destroyed.
    /// Null when the template cannot be loaded (the bundle manager has said why).
    /// </summary>
    public static ViewBinder? Create(string abName, string realName)
    {
        var asset = AssetBundleManager.LoadResource<Template>(abName, realName);
        if (asset?.asset is not Template template)
            return null;
        var go = template.Instantiate();
        if (go == null)
        {
            asset.Release();
            return null;
        }
        AssetBundleManager.AutoReleaseOnDestroy(go, asset);
        return Create(go);
    }

    /// <summary>The object's binder (added when missing), enabled.</summary>
    public static ViewBinder Create(SceneObject go)
    {
        var vb = go.GetComponent<ViewBinder>() ?? go.AddComponent<ViewBinder>();
        vb.Enabled = true;
        return vb;
    }

    /// <summary>The binder's destruction, then the sorting orders (window and mask) and the views.</summary>
    protected override void DestroyStep()
    {
        base.DestroyStep();
        if (m_hasSortingOrder && UIRootLayers.Current is { } root)
        {
            root.RemoveSortingOrder(m_layer, m_sortingOrder);
            root.RemoveSortingOrder(m_layer, m_sortingOrder - 1);
        }
        foreach (var v in m_hotfixViewComps)
            if (v != null && v.sceneObject != null)
                v.sceneObject = null;
        m_hotfixViewComps.Clear();
    }
}
