using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The UI root as the folders below the boot see it: the UI camera, the root canvas, the four
/// layer nodes and the per-layer sorting orders. The boot's <see cref="UIRoot2d"/> makes one when
/// it starts, fills it in and takes it away when it goes; its own members forward here, so the HUD,
/// the view binder and the UI helpers reach the root without reaching up into the boot.
/// Main thread only.
/// </summary>
public sealed class UIRootLayers
{
    // per-layer sorting orders: each layer's list holds its base order, then every order handed out
    // and not yet removed, in the order handed out; a new window goes 50 above the last entry
    public const int M_LAYER_GAP = 1000;
    public const int M_GAP = 50;

    private static UIRootLayers? s_current;

    private readonly Component m_owner;
    private readonly Func<Camera?> m_camera;
    private readonly Dictionary<int, Node> m_layers = new();
    private readonly Dictionary<UILayer, List<int>> m_sortingOrderDic = new();
    private int m_curSortingOrder;
    private bool m_hasInit;

    /// <param name="owner">The root component: once it is destroyed, this is no longer the current root.</param>
    /// <param name="camera">Where the UI camera is read from at each use (the scene may set it after the root starts).</param>
    public UIRootLayers(Component owner, Func<Camera?> camera)
    {
        m_owner = owner;
        m_camera = camera;
    }

    /// <summary>The UI root of this run, or null before it started and after it went.</summary>
    public static UIRootLayers? Current => s_current != null && s_current.m_owner.IsDestroyed ? null : s_current;

    /// <summary>Makes <paramref name="layers"/> the current root (the boot calls this when its root starts).</summary>
    public static void Open(UIRootLayers layers) => s_current = layers;

    /// <summary>Forgets <paramref name="layers"/> when it is the current root.</summary>
    public static void Close(UIRootLayers? layers)
    {
        if (s_current == layers)
            s_current = null;
    }

    /// <summary>The camera the UI is seen through (press events report it), or null.</summary>
    public Camera? UICamera => m_camera();

    /// <summary>The root canvas, once the root collected its layers.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>Records the node of a <see cref="UILayer"/> value.</summary>
    public void SetLayer(int index, Node node) => m_layers[index] = node;

    /// <summary>The layer node recorded for a <see cref="UILayer"/> value, or null (logged).</summary>
    public Node? GetLayerByIndex(int index)
    {
        if (m_layers.TryGetValue(index, out var node))
            return node;
        Log.Error("Error layer index " + index);
        return null;
    }

    /// <summary>The order most recently handed out by <see cref="SetOrder"/>.</summary>
    public int CurSortingOrder => m_curSortingOrder;

    /// <summary>LowLayer -1000, MidLayer 0, HighLayer 1000, HighestLayer 2000.</summary>
    public static int BaseOrder(UILayer layer) => (int)layer * M_LAYER_GAP - M_LAYER_GAP;

    /// <summary>Creates each layer's list holding only its base order; once.</summary>
    public void GenSortingOrderList()
    {
        if (m_hasInit)
            return;
        for (int i = 0; i <= (int)UILayer.HighestLayer; i++)
        {
            var layer = (UILayer)i;
            m_sortingOrderDic[layer] = new List<int> { BaseOrder(layer) };
        }
        m_hasInit = true;
    }

    /// <summary>The layer's list; for a layer without one, an error line and a throw-away list of its base.</summary>
    public List<int> GetSortingOrderList(UILayer layerPriority)
    {
        if (m_sortingOrderDic.TryGetValue(layerPriority, out var list))
            return list;
        Log.ErrorFormat("Could not find ui layer {0}", layerPriority.ToString());
        return new List<int> { BaseOrder(layerPriority) };
    }

    /// <summary>The next window's order (recorded), or for a mask one below the last order (not recorded).</summary>
    public int GenerateSortingOrder(UILayer layerPriority, bool isMask = false)
    {
        var list = GetSortingOrderList(layerPriority);
        // a caller that removed the base itself leaves the list empty: start again from the base
        int last = list.Count > 0 ? list[^1] : BaseOrder(layerPriority);
        if (isMask)
            return last - 1;
        int order = last + M_GAP;
        list.Add(order);
        return order;
    }

    /// <summary>Forgets the first occurrence of an order; the last entry stays, so new windows still go on top.</summary>
    public void RemoveSortingOrder(UILayer layerPriority, int sortingOrder)
    {
        if (m_sortingOrderDic.TryGetValue(layerPriority, out var list))
            list.Remove(sortingOrder);
    }

    /// <summary>Generates an order and applies it to the object through its <see cref="CRendererOrder"/>.</summary>
    public int SetOrder(UILayer layerPriority, SceneObject uiObj, bool isMask = false)
    {
        m_curSortingOrder = GenerateSortingOrder(layerPriority, isMask);
        var ro = uiObj.GetComponent<CRendererOrder>() ?? uiObj.AddComponent<CRendererOrder>();
        ro.order = m_curSortingOrder;
        ro.Init();
        return m_curSortingOrder;
    }
}
