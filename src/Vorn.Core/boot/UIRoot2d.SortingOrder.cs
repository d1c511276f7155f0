namespace Vorn;

// per-layer sorting orders: each layer's list holds its base order, then every order handed out
// and not yet removed, in the order handed out; a new window goes 50 above the last entry
public partial class UIRoot2d
{
    public const int M_LAYER_GAP = 1000;
    public const int M_GAP = 50;

    private int m_curSortingOrder;
    private bool m_hasInit;
    private readonly Dictionary<UILayer, List<int>> m_sortingOrderDic = new();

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
    public int SetOrder(UILayer layerPriority, Vorn.Engine.SceneObject uiObj, bool isMask = false)
    {
        m_curSortingOrder = GenerateSortingOrder(layerPriority, isMask);
        var ro = uiObj.GetComponent<CRendererOrder>() ?? uiObj.AddComponent<CRendererOrder>();
        ro.order = m_curSortingOrder;
        ro.Init();
        return m_curSortingOrder;
    }
}
