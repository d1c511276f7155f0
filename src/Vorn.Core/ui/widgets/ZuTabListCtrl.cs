using Vorn.Engine;

namespace Vorn;

/// <summary>A tab bar that shows one page per tab: clicking tab i shows <see cref="selectTabList"/>[i] and hides the page shown before.</summary>
public class ZuTabListCtrl : Component
{
    public List<Button?> tabBtnList = new();
    public List<SceneObject?> selectTabList = new();
    public int initSelectIndex;
    protected int m_preIndex;

    private readonly List<(Button Button, Action Listener)> m_listeners = new();

    /// <summary>The tab whose page is shown.</summary>
    public int SelectedIndex => m_preIndex;

    /// <summary>Called with the new index after the page changed.</summary>
    public Action<int>? onTabChanged;

    protected override void CreateStep() => Init();

    public virtual void Init()
    {
        foreach (var (b, l) in m_listeners)
            b.OnClick.RemoveListener(l);
        m_listeners.Clear();
        for (int i = 0; i < tabBtnList.Count; i++)
        {
            if (tabBtnList[i] is not { } button)
                continue;
            int index = i;
            Action listener = () =>
            {
                if (index != m_preIndex)
                    SetButtonState(index);
            };
            button.OnClick.AddListener(listener);
            m_listeners.Add((button, listener));
            Page(i)?.SetActive(i == initSelectIndex);
        }
        m_preIndex = initSelectIndex;
    }

    private SceneObject? Page(int i) => i >= 0 && i < selectTabList.Count ? selectTabList[i] : null;

    /// <summary>Shows page <paramref name="index"/> in place of the current one; an index without a page is ignored.</summary>
    public virtual void SetButtonState(int index)
    {
        if (index < 0 || index >= selectTabList.Count)
            return;
        Page(m_preIndex)?.SetActive(false);
        Page(index)?.SetActive(true);
        m_preIndex = index;
        onTabChanged?.Invoke(index);
    }

    protected override void DestroyStep()
    {
        foreach (var (b, l) in m_listeners)
            b.OnClick.RemoveListener(l);
        m_listeners.Clear();
    }
}
